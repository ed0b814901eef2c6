namespace KnockoutColumn.Game.Match;

/// <summary>What the player did to a match, in the order it happened: the whole input a replay needs.</summary>
public enum MatchAction : byte
{
    /// <summary>A punch with the red, left glove.</summary>
    Left = 0,
    /// <summary>A punch with the blue, right glove.</summary>
    Right = 1,
    Start = 2,
    Pause = 3,
    Resume = 4,
    /// <summary>The lost match goes on (coins or an advertisement paid for it).</summary>
    Continue = 5,
    /// <summary>Back to the menu from the pause panel: the match ends.</summary>
    Quit = 6,
    /// <summary>
    /// The end-of-match screens drew from the match's random source (whether to offer a continue): the
    /// replay carries the state after that draw, since what drew is not part of the match.
    /// </summary>
    Reseed = 7,
}

/// <summary>Sees a match's actions as they happen, and its end (the replay recorder).</summary>
public interface IMatchObserver
{
    /// <summary>Called before the action does anything, so the match's state is as the action found it.</summary>
    void OnMatchAction(MatchAction action);

    /// <summary>The match is over: the game-over panel came, or the player went back to the menu.</summary>
    void OnMatchEnded();

    /// <summary>Code outside the match has just drawn from the match's random source.</summary>
    void OnOutsideDraw();
}

/// <summary>Plays a frame's actions into the match in place of the devices (a replay, or a bot on a lean match).</summary>
public interface IMatchFeed
{
    /// <summary>Called where the input handler would read the devices; punches go through <see cref="InputHandler.Punch"/>.</summary>
    void Play(InputHandler input, GameStateHandler state);
}
