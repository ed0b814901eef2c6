using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Frontend;

/// <summary>Scrolls the credits down at a constant speed while they are open, from the top again at the end.</summary>
public class CreditsHandler : Component
{
    public ScrollView? creditsScrollRect;
    public float scrollVelocity = 100f;
    public float SCROLL_END_ERROR = 0.01f;
    public Routine? scrollDownCoroutine;

    public void OnEnteredCredits() => ScrollDownCredits();

    public void OnExitedCredits()
    {
        if (scrollDownCoroutine is { IsRunning: true } running) StopRoutine(running);
        scrollDownCoroutine = null;
    }

    private void ScrollDownCredits()
    {
        if (scrollDownCoroutine is { IsRunning: true } running) StopRoutine(running);
        scrollDownCoroutine = null;
        scrollDownCoroutine = StartRoutine(ScrollDownCreditsLoop());
    }

    private IEnumerator<Wait> ScrollDownCreditsLoop()
    {
        var v = new Vector2(0, scrollVelocity);
        if (creditsScrollRect != null) creditsScrollRect.VerticalNormalizedPosition = 1f;
        var first = true;
        while (true)
        {
            if (!first && creditsScrollRect != null && creditsScrollRect.VerticalNormalizedPosition <= SCROLL_END_ERROR)
            {
                // The new routine puts the list back at the top; this one ends here.
                ScrollDownCredits();
                yield break;
            }
            first = false;
            if (creditsScrollRect != null) creditsScrollRect.Velocity = v;
            yield return Wait.NextFrame;
        }
    }
}
