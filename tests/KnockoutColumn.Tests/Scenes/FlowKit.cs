using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Match.GameStateHandler;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>Moves a headless game through a match the way a player would: buttons, keys and taps.</summary>
internal static class FlowKit
{
    public static STATE State(HeadlessHost host) => host.Find<GameStateHandler>().getCurrentState();

    public static Enemy Front(HeadlessHost host)
    {
        var column = host.Find<EnemyManager>();
        return column.enemies[column.currentEnemyIndex];
    }

    public static Key RightKey(HeadlessHost host) => Front(host).getType() == Enemy.ENEMY_TYPE.RED ? Key.Left : Key.Right;
    public static Key WrongKey(HeadlessHost host) => RightKey(host) == Key.Left ? Key.Right : Key.Left;

    /// <summary>The start button, then the half second until the match takes taps.</summary>
    public static void StartMatch(HeadlessHost host)
    {
        Assert.True(host.Press(nameof(GUI_Handler.GUI_StartGameplay)), "no start button to press");
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f), "the match never became READY");
    }

    /// <summary>Knocks out <paramref name="count"/> opponents, by key and by touch in turn.</summary>
    public static void Punch(HeadlessHost host, int count, bool touch = true)
    {
        for (var i = 0; i < count; i++)
        {
            var key = RightKey(host);
            if (touch && i % 2 == 1)
            {
                if (key == Key.Left) host.TapLeft(); else host.TapRight();
            }
            else host.ReleaseKey(key);
            host.StepSeconds(0.1f);
        }
    }

    /// <summary>The wrong glove, then the knock-out sequence up to the game-over panel.</summary>
    public static void LoseByWrongGlove(HeadlessHost host)
    {
        host.ReleaseKey(WrongKey(host));
        host.Step();
        Assert.Equal(STATE.GAMEOVER, State(host));
        Assert.True(host.StepUntil(() => host.Refs.guiHandler.GameOver_UI!.ActiveSelf, 3f), "no game-over panel");
    }

    public static void NoHookThrew(HeadlessHost host) => Assert.Null(host.Runtime.LastException);
}

/// <summary>A store that remembers whether a write is still waiting for its save.</summary>
internal sealed class SaveCheckingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();

    public int Writes { get; private set; }
    public int Saves { get; private set; }
    public int WritesLeftUnsaved { get; private set; }

    /// <summary>Two writes with no save between them.</summary>
    public int WritesNotSavedBeforeTheNext { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) { Wrote(); inner.SetInt(key, value); }
    public void SetString(string key, string value) { Wrote(); inner.SetString(key, value); }
    public void DeleteKey(string key) { Wrote(); inner.DeleteKey(key); }
    public void DeleteAll() { Wrote(); inner.DeleteAll(); }

    public void Save()
    {
        Saves++;
        WritesLeftUnsaved = 0;
        inner.Save();
    }

    private void Wrote()
    {
        Writes++;
        if (WritesLeftUnsaved > 0) WritesNotSavedBeforeTheNext++;
        WritesLeftUnsaved++;
    }
}
