using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// Plays a replay back in the window: the match on a world of its own (the replay's skin, venue and
/// interface), with a bar of controls over it in the game's own interface: pause, 1×, 2×, 4× and back; Esc or
/// the gamepad's back leaves, arrows or the pad move the focus. The game underneath keeps running its
/// screens and is left as it was.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public const int SortOrder = 6000;
    public const string PauseOperation = "Replay_Pause", BackOperation = "Replay_Back", SpeedOperation = "Replay_Speed_";
    private static readonly float[] Speeds = { 1f, 2f, 4f };
    private static readonly Vector2 Center = new(0.5f, 0.5f), BottomCenter = new(0.5f, 1f);
    // A slow frame of the window plays no more than this much of the replay at once.
    private const int MAX_FRAMES_PER_UPDATE = 64;

    private readonly GameContext game;
    private ReplaySimulation? sim;
    private Replay? replay;
    private ReplayFeed? feed;
    private int frame;
    private double carry;
    private SceneObject? layer;
    private Canvas? canvas;
    private Button? pauseButton;
    private Label? pauseCaption, title, notice;
    private readonly Button[] speedButtons = new Button[Speeds.Length];

    public ReplayViewer(GameContext game) { this.game = game; }

    /// <summary>True while a replay is on screen (playing, paused or at its end).</summary>
    public bool IsWatching => sim != null;
    public bool Paused { get; private set; }
    public float Speed { get; private set; } = 1f;
    /// <summary>The replay's frames played so far.</summary>
    public int Frame => frame;
    public bool AtEnd => replay != null && frame >= replay.FrameCount;
    /// <summary>The match being shown, or null.</summary>
    public ReplaySimulation? Simulation => sim;

    /// <summary>Plays the replay in <paramref name="file"/>'s bytes; false, with a line and a notice, when they cannot be played.</summary>
    public bool Watch(byte[] file)
    {
        try { return Watch(ReplayFormat.Read(file)); }
        catch (ReplayFormatException e)
        {
            Log.Warning($"A replay was not played: {e.Message}");
            ShowUnplayable();
            return false;
        }
    }

    /// <summary>The match that ended last (the game-over panel's WATCH).</summary>
    public bool WatchLast()
    {
        if (game.Replays?.Last is { } last) return Watch(last);
        ShowUnplayable();
        return false;
    }

    public bool Watch(Replay watched)
    {
        if (watched.GameVersion != ReplayVerifier.GameVersion || watched.Rules != ReplayFormat.RULES)
        {
            Log.Warning($"A replay of version {watched.GameVersion} (rules {watched.Rules}) was not played: this is version {ReplayVerifier.GameVersion}.");
            ShowUnplayable();
            return false;
        }
        Stop();
        replay = watched;
        game.MakeCurrent();
        var audioOn = PlayerPrefsManager.getIsAudioEnabled();
        sim = ReplaySimulation.CreateDressed(game.Runtime.Platform, game.Data, game.Assets, watched.Skin, audioOn);
        sim.Prepare(watched);
        feed = new ReplayFeed(watched, sim);
        sim.Match.Input.feed = feed;
        game.MakeCurrent();
        frame = 0;
        carry = 0;
        Paused = false;
        Build();
        SetSpeed(1f);
        ShowState();
        notice!.Object.SetActive(false);
        layer!.SetActive(true);
        game.Runtime.GetSystem<UiSystem>().SetFocus(pauseButton);
        Log.Info($"Watching a replay: score {watched.Score}, {watched.FrameCount} frames, skin {watched.Skin}");
        return true;
    }

    /// <summary>After the game's frame: plays the replay's frames the window's time (times the speed) reaches.</summary>
    public void Update(float deltaTime)
    {
        if (sim == null || replay == null || feed == null) return;
        if (!Paused && !AtEnd)
        {
            carry += Math.Clamp(float.IsFinite(deltaTime) ? deltaTime : 0f, 0f, GameTime.MaxDelta) * Speed;
            for (var n = 0; n < MAX_FRAMES_PER_UPDATE && frame < replay.FrameCount; n++)
            {
                var step = Replay.ClampStep(replay.Steps[frame]);
                if (carry < step) break;
                carry -= step;
                feed.BeginFrame(frame);
                if (feed.Failure == null) sim.Step(step);
                frame++;
                if (!feed.EndFrame())
                {
                    // A replay that does not play (edited, or of other rules) stops where it parts from the match.
                    Log.Warning($"The replay stopped: {feed.Failure}.");
                    frame = replay.FrameCount;
                    break;
                }
            }
            game.MakeCurrent();
            if (AtEnd) ShowState();
        }
    }

    /// <summary>The window's picture while watching: the replay's match, then the controls. False when not watching.</summary>
    public bool Draw(DrawList list)
    {
        if (sim == null || canvas == null) return false;
        sim.Runtime.Draw(list);
        game.Runtime.GetSystem<UiSystem>().DrawCanvas(list, canvas);
        return true;
    }

    public void TogglePause()
    {
        if (AtEnd && replay != null) { Watch(replay); return; }
        Paused = !Paused;
        ShowState();
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        for (var i = 0; i < Speeds.Length; i++)
            speedButtons[i].TargetImage!.Sprite = game.Assets.UiSprite(Speeds[i] == speed ? "button_green" : "button");
    }

    /// <summary>Leaves the replay; the game's screens are as they were.</summary>
    public void Close()
    {
        Stop();
        layer?.SetActive(false);
    }

    public void Dispose() => Stop();

    private void Stop()
    {
        sim?.Dispose();
        sim = null;
        feed = null;
        game.MakeCurrent();
    }

    private void ShowState()
    {
        if (pauseCaption == null || title == null) return;
        pauseCaption.Text = Text(AtEnd ? LocalizationManager.REPLAY_AGAIN : Paused ? LocalizationManager.REPLAY_PLAY : LocalizationManager.REPLAY_PAUSE);
        title.Text = Text(AtEnd ? LocalizationManager.REPLAY_OVER : LocalizationManager.REPLAY_TITLE);
    }

    // The one line a player sees when a replay cannot be shown, on the game's screens; it goes by itself.
    private void ShowUnplayable()
    {
        Build();
        Close();
        layer!.SetActive(true);
        notice!.Text = Text(LocalizationManager.REPLAY_UNPLAYABLE);
        notice.Object.SetActive(true);
        pauseButton!.Object.SetActive(false);
        foreach (var b in speedButtons) b.Object.SetActive(false);
        title!.Text = Text(LocalizationManager.REPLAY_TITLE);
    }

    private void Build()
    {
        if (layer != null && !layer.IsDestroyed)
        {
            pauseButton!.Object.SetActive(true);
            foreach (var b in speedButtons) b.Object.SetActive(true);
            return;
        }
        var rt = game.Runtime;
        var ui = new GuiUi(rt, game.Assets);
        layer = rt.CreateObject("Replay Viewer");
        layer.KeepAcrossScenes();
        canvas = GuiUi.ModalCanvas(layer, SortOrder);
        layer.AddComponent<BackKey>().viewer = this;
        // Takes every press that misses the controls: nothing of the game below is pressed while watching.
        ui.Shade(layer, new Color(0, 0, 0, 0));
        ui.Image("Bar", layer, "panel_dark", anchor: BottomCenter, pos: new Vector2(0, -120), size: new Vector2(1040, 200));
        title = ui.Label("Title", layer, "", anchor: BottomCenter, pos: new Vector2(0, -250), size: new Vector2(900, 70), fontSize: 56);
        pauseButton = ui.Button("Pause Button", layer, "button", anchor: BottomCenter, pos: new Vector2(-330, -120), size: new Vector2(300, 140),
            operation: PauseOperation, action: TogglePause, caption: "");
        pauseCaption = pauseButton.Object.GetComponentInChildren<Label>();
        for (var i = 0; i < Speeds.Length; i++)
        {
            var speed = Speeds[i];
            speedButtons[i] = ui.Button($"Speed {speed}", layer, "button", anchor: BottomCenter, pos: new Vector2(-90 + 150 * i, -120), size: new Vector2(140, 140),
                operation: SpeedOperation + (int)speed, action: () => SetSpeed(speed), caption: $"{(int)speed}x");
        }
        ui.Button("Back Button", layer, "button_round", anchor: BottomCenter, pos: new Vector2(410, -120), size: new Vector2(140, 140),
            operation: BackOperation, action: Close, icon: "icon_close");
        notice = ui.Label("Notice", layer, "", anchor: Center, pos: new Vector2(0, 0), size: new Vector2(900, 200), fontSize: 56);
        notice.Object.SetActive(false);
        layer.SetActive(false);
    }

    private static string Text(string key) => LocalizationManager.Instance?.getText(key) ?? key;

    /// <summary>Esc, or the gamepad's back, leaves the replay while it shows.</summary>
    public sealed class BackKey : Component, IBackKeyOwner
    {
        internal ReplayViewer viewer = null!;

        public long AnsweredFrame { get; private set; } = -1;

        public bool OwnsBackKey => IsActiveAndEnabled || AnsweredFrame == Time.FrameCount;

        protected override void OnFrame()
        {
            if (!Runtime.Input.WasReleased(InputMap.PauseOrBack)) return;
            AnsweredFrame = Time.FrameCount;
            viewer.Close();
        }
    }
}
