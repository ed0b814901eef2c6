namespace KnockoutColumn.Game.Platform.Consent;

/// <summary>The three answers to "is the player in the European Economic Area".</summary>
public enum EEARegionStatus
{
    Unknown = 0,
    InEEA = 1,
    NotInEEA = 2,
}

/// <summary>The consent package's region question.</summary>
public interface IRegionQuery
{
    /// <summary>Asks; the answer comes to <paramref name="callback"/> on the frame loop, never inside this call.</summary>
    void CheckEEARegion(Action<EEARegionStatus> callback);
}
