using KnockoutColumn.Engine;
using KnockoutColumn.Game.Platform.Consent;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Region answers for tests: <see cref="Answer"/> at the next service tick, or held until <see cref="Release"/>.</summary>
public sealed class FakeRegionQuery : IRegionQuery, IFrameService
{
    private readonly PendingEvents frame = new();
    private readonly List<Action<EEARegionStatus>> held = new();

    public FakeRegionQuery(Runtime runtime) { runtime.GetSystem<ServicePump>().Add(this); }

    public EEARegionStatus Answer { get; set; } = EEARegionStatus.NotInEEA;
    /// <summary>While true, questions wait for <see cref="Release"/>.</summary>
    public bool Hold { get; set; }
    public int Questions { get; private set; }

    public void Tick(float unscaledDeltaTime) => frame.Deliver();

    public void CheckEEARegion(Action<EEARegionStatus> callback)
    {
        Questions++;
        if (Hold) held.Add(callback);
        else
        {
            var a = Answer;
            frame.Post(() => callback(a));
        }
    }

    /// <summary>Answers the held questions with the current <see cref="Answer"/> at the next tick.</summary>
    public void Release()
    {
        var a = Answer;
        foreach (var c in held) frame.Post(() => c(a));
        held.Clear();
    }
}
