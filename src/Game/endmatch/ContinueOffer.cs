using KnockoutColumn.Engine;
using static KnockoutColumn.Game.EndMatch.GameOverHandler;

namespace KnockoutColumn.Game.EndMatch;

/// <summary>
/// The continue offer's state and its two routines, the countdown and the character. Opening starts a
/// fresh countdown and resumes the character; <see cref="Close"/> is the one way out and ends both, so no
/// exit can leave a countdown running that would end the match a second time.
/// </summary>
internal sealed class ContinueOffer
{
    private readonly Component owner;
    private readonly Func<IEnumerator<Wait>> newCountdown;

    public ContinueOffer(Component owner, Func<IEnumerator<Wait>> newCountdown, IEnumerator<Wait> character)
    {
        this.owner = owner;
        this.newCountdown = newCountdown;
        Countdown = newCountdown();
        Character = character;
    }

    public OfferState State { get; private set; }

    /// <summary>A rewarded advertisement was asked for from the offer now open; only its answer may continue the match.</summary>
    public bool IsWaitingForAd { get; private set; }

    /// <summary>The countdown of the offer now open (made again on each opening).</summary>
    public IEnumerator<Wait> Countdown { get; private set; }

    /// <summary>One animation for the component's life: each offer goes on from the frame the last one stopped at.</summary>
    public IEnumerator<Wait> Character { get; }

    public void Open() => Enter(OfferState.Open);

    /// <summary>The coin shop or an advertisement stands in front of the offer: the countdown stops, the offer stays open.</summary>
    public void HoldCountdown() => Stop(Countdown);

    public void AskForAd()
    {
        HoldCountdown();
        IsWaitingForAd = true;
    }

    /// <summary>The countdown ran out: the buttons are grey and the countdown runs out its last half second.</summary>
    public void Expire() => Enter(OfferState.Expiring);

    /// <summary>Ends the offer, however it ends (the countdown itself may be the caller).</summary>
    public void Close() => Enter(OfferState.None);

    // The one place where the routines start and stop: entering the offer starts them, leaving it ends both.
    private void Enter(OfferState next)
    {
        State = next;
        switch (next)
        {
            case OfferState.Open:
                IsWaitingForAd = false;
                Stop(Countdown);
                Countdown = newCountdown();
                owner.StartRoutine(Countdown);
                Stop(Character);
                owner.StartRoutine(Character);
                break;
            case OfferState.None:
                IsWaitingForAd = false;
                Stop(Countdown);
                Stop(Character);
                break;
        }
    }

    private void Stop(IEnumerator<Wait> routine) => owner.StopRoutine(routine);
}
