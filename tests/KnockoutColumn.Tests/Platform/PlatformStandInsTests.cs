/*
 * Builds the game through GameApp.Create and checks the services it gets, then does the same for
 * the fakes of HeadlessHost. A service that was started gets ready only as frames are run, so the
 * tests call Update and EndFrame in pairs between a request and its check. Each game is shut down
 * in a finally block, so a failed assertion still ends it before the temp folder is disposed.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The host picks the services: stand-ins on real files for a game, fakes for the test host; both ticked on the frame loop.</summary>
public sealed class PlatformStandInsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly TempFolder dir = new("kc-standins-");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_game_gets_the_desktop_stand_ins_on_its_own_data_folder()
    {
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 1, DataDir = dir.File("data") }, new HeadlessPlatform(new RecordingAudioOutput()), logToFile: false);
        try
        {
            var purchases = Assert.IsType<SandboxStore>(app.Context.Services.Purchases);
            var service = Assert.IsType<LocalGameService>(app.Context.Services.GameService);
            // Proves that the DataDir option reaches the service: its database lies inside the
            // test's own folder.
            Assert.Equal(dir.File("data", LeaderboardDatabase.FileName), service.Database.FilePath);

            purchases.Initialize();
            service.Activate();
            service.ManagedSignIn();
            // 70 frames of 1/60 s are about 1.17 s, enough to pass the store's one-second
            // initialization.
            for (var i = 0; i < 70; i++) { app.Update(1f / 60f, new InputFrame()); app.EndFrame(); }
            Assert.True(purchases.IsInitialized);
            Assert.True(service.IsInitialized);
        }
        finally { app.Shutdown(); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_takes_the_network_down_for_the_probe_and_the_ads(bool offline)
    {
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 1, DataDir = dir.File("data"), Offline = offline },
            new HeadlessPlatform(new RecordingAudioOutput()), logToFile: false);
        try
        {
            var connectivity = Assert.IsType<DesktopConnectivity>(app.Context.Services.Connectivity);
            if (offline)
            {
                // Checked without stepping or waiting: with the option on, both answers are false
                // from the start.
                Assert.False(connectivity.IsNetworkReachable);
                Assert.False(connectivity.IsOnline);
            }
            else
            {
                // The interfaces are read on a worker, started as the game is built.
                Assert.True(SpinWait.SpinUntil(() => connectivity.HasReadInterfaces, TimeSpan.FromSeconds(10)));
                // The expected value is read from the machine itself, so this case does not depend
                // on having a network.
                Assert.Equal(DesktopConnectivity.HasUsableInterface(), connectivity.IsNetworkReachable);
            }
        }
        finally { app.Shutdown(); }
    }

    [Fact]
    public void The_stand_in_screens_speak_the_language_the_player_picked()
    {
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 1, DataDir = dir.File("data") }, new HeadlessPlatform(new RecordingAudioOutput()), logToFile: false);
        try
        {
            void Frames(int n) { for (var i = 0; i < n; i++) { app.Update(1f / 60f, new InputFrame()); app.EndFrame(); } }
            // Two seconds of frames come first, because the next line needs
            // LocalizationManager.Instance to exist.
            Frames(120);
            LocalizationManager.Instance!.setLang(LocalizationManager.LANGUAGES.ES);
            var purchases = app.Context.Services.Purchases;
            purchases.Initialize();
            // Lets the store become ready; a purchase asked for earlier would fail instead of
            // opening the sheet.
            Frames(70);
            purchases.Purchase("Small bag of coins");
            var service = app.Context.Services.GameService;
            service.Activate();
            service.SignIn();
            Frames(1);
            service.ShowLeaderboards();
            // Running frames does not guarantee that the database has answered, so the test waits
            // for it and then runs one more frame for the screen to show the result.
            Assert.True(Assert.IsType<LocalGameService>(service).WaitForDatabase(TimeSpan.FromSeconds(10)));
            Frames(1);

            // The purchase sheet was never answered, so its labels are still active and are
            // collected together with those of the leaderboards.
            var texts = app.Runtime.FindComponents<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
            Assert.Contains("TIENDA DE PRUEBAS", texts);
            Assert.Contains("COMPRAR", texts);
            Assert.Contains("CLASIFICACIONES", texts);
            Assert.Contains("MEJOR PUNTUACIÓN", texts);
            Assert.Contains("JUGADOR", texts);
        }
        finally { app.Shutdown(); }
    }

    [Fact]
    public void The_test_host_gets_fakes_that_answer_on_the_next_frame()
    {
        using var host = HeadlessHost.Create();
        var purchases = Assert.IsType<FakePurchaseService>(host.Services.Purchases);
        var service = Assert.IsType<FakeGameService>(host.Services.GameService);
        purchases.Initialize();
        service.Activate();
        service.ManagedSignIn();
        host.Step();
        Assert.True(purchases.IsInitialized);
        Assert.True(service.IsInitialized);
    }
}
