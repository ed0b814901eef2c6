/*
 * Drives the fake purchase service and the fake game service by hand: a test makes its own fake,
 * hooks its events, sends requests and then calls Tick, which plays one frame of 0.016 seconds.
 * Completed purchases and sign-ins arrive only through that tick, so the order of request,
 * subscription and tick is what the tests pin down. The fakes also keep a record, such as Calls or
 * Reports, for checks afterwards.
 */
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The headless fakes keep the rules the stand-ins keep, so tests on them mean the same.</summary>
public class FakeServicesTests
{
    [Fact]
    public void Fake_purchases_answer_on_the_next_tick_and_record_the_calls()
    {
        var fake = new FakePurchaseService();
        var completed = new List<PurchasedProduct>();
        var failed = new List<string>();
        // Confirming inside the handler is what leaves Unconfirmed empty and puts the confirm call
        // last in Calls.
        fake.PurchaseCompleted += p => { completed.Add(p); fake.ConfirmPendingPurchase(p); };
        fake.PurchaseFailed += (p, r) => failed.Add(p.Name + ": " + r);

        fake.Purchase("Small bag of coins");
        fake.Initialize();
        Assert.False(fake.IsInitialized);
        fake.Tick(0.016f);
        Assert.True(fake.IsInitialized);
        fake.Purchase("Medium bag of coins");
        Assert.Empty(completed);
        // Set after the medium bag was requested but before the tick, so that purchase still
        // completes: the outcome is fixed at the request.
        fake.FailPurchasesWith = PurchaseFailureReason.UserCancelled;
        fake.Purchase("Large bag of coins");
        fake.Tick(0.016f);

        Assert.Equal(new[] { new PurchasedProduct("Medium bag of coins", "fake-1") }, completed);
        Assert.Equal(new[] { "Small bag of coins: PurchasingUnavailable", "Large bag of coins: UserCancelled" }, failed);
        Assert.Equal(new[] { "Purchase Small bag of coins", "Initialize", "Purchase Medium bag of coins", "Purchase Large bag of coins", "Confirm fake-1" }, fake.Calls);
        Assert.Empty(fake.Unconfirmed);
    }

    [Fact]
    public void Fake_purchases_hold_a_completion_until_someone_listens_and_hand_out_the_unconfirmed_again_after_a_restart()
    {
        var fake = new FakePurchaseService { IsInitialized = true };
        fake.Purchase("Small bag of coins");
        // Nobody listens yet, so this tick must keep the completion. The next tick delivers it,
        // and the one after must not repeat it.
        fake.Tick(0.016f);
        var seen = new List<PurchasedProduct>();
        fake.PurchaseCompleted += seen.Add;
        fake.Tick(0.016f);
        fake.Tick(0.016f);
        Assert.Single(seen);

        fake.Restart();
        fake.Tick(0.016f);
        Assert.Equal(2, seen.Count);
        fake.ConfirmPendingPurchase(seen[1]);
        fake.Restart();
        fake.Tick(0.016f);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Fake_game_service_remembers_a_sign_out_against_managed_sign_in()
    {
        var fake = new FakeGameService();
        var events = 0;
        fake.SignInSucceeded += () => events++;
        fake.Activate();
        fake.ManagedSignIn();
        fake.Tick(0.016f);
        Assert.True(fake.IsInitialized);
        fake.ReportScore(5, Leaderboards.Highscore);
        fake.SignOut();
        fake.ReportScore(6, Leaderboards.Highscore);
        // The remembered sign-out blocks this call, and only the explicit SignIn below lifts it,
        // hence two events in all.
        fake.ManagedSignIn();
        fake.Tick(0.016f);
        Assert.False(fake.IsInitialized);
        fake.SignIn();
        fake.Tick(0.016f);
        Assert.True(fake.IsInitialized);
        Assert.Equal(2, events);
        Assert.Equal(new[] { (5L, Leaderboards.Highscore) }, fake.Reports);
    }
}
