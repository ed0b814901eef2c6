using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Platform;

/// <summary>A platform service that does its timed work and raises its events once per frame.</summary>
public interface IFrameService
{
    /// <summary>Called on the frame loop with the unscaled frame time: a paused match does not stop the store or the profile.</summary>
    void Tick(float unscaledDeltaTime);
}

/// <summary>
/// Ticks the platform services right after the interface has handled this frame's input, so an answer
/// to a press (a confirmed purchase) reaches the components in the same frame, before their OnFrame.
/// </summary>
public sealed class ServicePump : RuntimeSystem
{
    private readonly List<IFrameService> services = new();

    // After the interface system (order 0) has routed the pointer.
    public override int Order => 100;

    public void Add(IFrameService service)
    {
        if (!services.Contains(service)) services.Add(service);
    }

    public override void AfterInput()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        for (var i = 0; i < services.Count; i++) services[i].Tick(dt);
    }
}
