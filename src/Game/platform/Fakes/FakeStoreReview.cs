using KnockoutColumn.Game.Platform.StoreReview;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Store review for headless tests: a quota in memory and a record of the requests.</summary>
public sealed class FakeStoreReview : IStoreReview
{
    public bool Disabled { get; set; }
    public int Remaining { get; set; } = 3;
    public bool CanRequestNow { get; set; } = true;
    public List<RatingDialogContent> Requests { get; } = new();
    /// <summary>Which queries were asked, in order ("disabled", "remaining", "can").</summary>
    public List<string> Queries { get; } = new();

    public bool IsRatingRequestDisabled() { Queries.Add("disabled"); return Disabled; }
    public int ThisYearRemainingRequests() { Queries.Add("remaining"); return Remaining; }
    public bool CanRequestRating() { Queries.Add("can"); return CanRequestNow && !Disabled && Remaining > 0; }

    public void RequestRating(RatingDialogContent content)
    {
        Requests.Add(content);
        if (Remaining > 0) Remaining--;
    }
}
