using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;

namespace KnockoutColumn.Game.Match;

/// <summary>
/// A short random shake of the view on every tap. With reduced motion the view stays still, but the
/// shake still draws its offsets: the match's random sequence, and so every opponent's colour, is the same.
/// </summary>
public class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration = 0.1f;
    internal float currentShake;
    public float shakeAmount = 0.25f;
    public float decreaseFactor = 1f;
    internal Vector3 originalPos;

    protected override void OnCreated() => camTransform ??= Transform;

    protected override void OnEnabled() => originalPos = camTransform!.LocalPosition;

    protected override void OnDisabled()
    {
        // The routine dies with the object; leave the view at rest so the next shake can start.
        if (currentShake == 0) return;
        currentShake = 0;
        camTransform!.LocalPosition = originalPos;
    }

    public void shake()
    {
        var remembered = currentShake;
        currentShake = shakeDuration;
        if (remembered == 0) StartRoutine(UpdateShake());
    }

    private IEnumerator<Wait> UpdateShake()
    {
        while (currentShake > 0)
        {
            var offset = MatchRandom.InsideUnitSphere() * shakeAmount;
            camTransform!.LocalPosition = PlayerPrefsManager.getReducedMotion() ? originalPos : originalPos + offset;
            currentShake -= Time.DeltaTime * decreaseFactor;
            yield return Wait.EndOfFrame;
        }
        currentShake = 0;
        camTransform!.LocalPosition = originalPos;
    }
}
