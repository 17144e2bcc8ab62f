using System.Numerics;
using Overcity.Content.Scenes;
using Overcity.Content.Traffic;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Storage;
using Overcity.Engine.Ui;
using Overcity.Engine;
using Overcity.Game.Container;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Npc.Police;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;
using Overcity.Game.Player;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.Traffic;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Menu;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Loading;
using Xunit.Abstractions;

namespace Overcity.Content.Tests.City;

/// <summary>
/// A new player's first minutes, played through the screens, the keys and the mouse as a player plays them, on fixed
/// steps: the privacy screen, the menu, the city on foot and at the wheel, a crime and the police, a fight, a death and
/// the revival, the quit, and the next start.
/// </summary>
public sealed class PlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private const float FrameDelta = 1f / 20f;
    private readonly string folder = Directory.CreateTempSubdirectory("overcity-play-").FullName;
    private HeadlessHost host = null!;

    public void Dispose()
    {
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private Runtime Runtime => host.Runtime;
    private InputState Input => host.Runtime.Input;

    private HeadlessHost Start()
    {
        host = new HeadlessHost(FrameDelta, new RuntimeOptions { StorageFolder = folder });
        GameContent.Register(Runtime);
        GameContent.Open(Runtime, GameContent.DefaultScene);
        return host;
    }

    private void Step(int frames = 1) => host.Step(frames);

    private void Press(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    private void Click(Vector2 at)
    {
        Input.SetPointer(new PointerSample(0, at, true));
        Step();
        Input.SetPointer(new PointerSample(0, at, false));
        Step();
    }

    private void Click(UiButton button) => Click(Centre(button.Object.GetComponent<UiRect>()!.GetScreenBounds()));

    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    private bool RunUntil(Func<bool> condition, float seconds) => host.RunUntil(condition, (int)MathF.Ceiling(seconds / FrameDelta));

    private T Scene<T>() where T : class => SceneContext.Instance.GetBean<T>();

    /// <summary>Degrees the view turns for a pixel of mouse travel, on a 1280-pixel-wide screen.</summary>
    private const float DegreesPerPixel = 0.425f;

    /// <summary>This frame's mouse travel that turns the view towards <paramref name="target"/> (and, when asked, raises or lowers it).</summary>
    private void Look(Vector3 target, bool pitch = false)
    {
        var camera = Runtime.Rendering.MainCamera!.Transform;
        var to = target - camera.Position;
        float yawError = Wrap(Yaw(to) - Yaw(camera.Forward));
        float pitchError = pitch ? Pitch(to) - Pitch(camera.Forward) : 0f;
        var travel = new Vector2(yawError, -pitchError) * (0.8f / DegreesPerPixel);
        Input.SetMouse(new Vector2(Runtime.Display.Width / 2f, Runtime.Display.Height / 2f), Vector2.Clamp(travel, new Vector2(-200f), new Vector2(200f)), 0f);
    }

    /// <summary>
    /// This frame's keys at the wheel towards <paramref name="target"/>, at up to <paramref name="speed"/> m/s: a car that
    /// has stood for a second with the throttle down backs off for a second, steering the other way.
    /// </summary>
    private void DriveTowards(ICurrentActorProcessor actors, Vector3 target, float speed)
    {
        double now = Runtime.Clock.UnscaledTime;
        var at = actors.GetPositionForMap();
        float turn = Wrap(Yaw(target - at) - Yaw(Forward(actors.GetRotationForMap())));
        bool reversing = now < reverseUntil;
        if (!reversing && actors.GetPlayerVelocity() < 0.5f && Input.IsDown(Key.W))
        {
            if (now - slowSince > 1.0)
            {
                reverseUntil = now + 1.0;
                reversing = true;
            }
        }
        else slowSince = now;
        Input.SetKey(Key.S, reversing);
        // Slower into a turn, as the keys steer only full left or right.
        Input.SetKey(Key.W, !reversing && actors.GetPlayerVelocity() < (MathF.Abs(turn) > 25f ? MathF.Min(speed, 6f) : speed));
        // Small corrections are steered every other frame, so the car does not weave.
        bool steer = MathF.Abs(turn) > 10f || Runtime.Clock.FrameCount % 2 == 0;
        Input.SetKey(Key.D, steer && (reversing ? turn < -2f : turn > 2f));
        Input.SetKey(Key.A, steer && (reversing ? turn > 2f : turn < -2f));
    }

    private double slowSince, reverseUntil = double.MinValue;

    private void LetGo()
    {
        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D }) Input.SetKey(key, false);
    }

    /// <summary>How far <paramref name="point"/> lies from <paramref name="at"/> when within 25 degrees of <paramref name="forward"/>; -1 otherwise.</summary>
    private static float Ahead(Vector3 at, Vector3 forward, Vector3 point)
    {
        var to = Flat(point - at);
        float d = to.Length();
        return d > 0f && Vector3.Dot(to / d, Vector3.Normalize(Flat(forward))) > 0.9f ? d : -1f;
    }

    private static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The lane point nearest <paramref name="at"/> and the way its lane runs, on the ground plane.</summary>
    private static (Vector3 Point, Vector3 Way) Lane(RoadMap map, Vector3 at)
    {
        var nearest = Enumerable.Range(0, map.Count).Where(i => map[i].LinkedPointIndexes.Count > 0).MinBy(i => Flat(map[i].Point - at).Length());
        return (map[nearest].Point, Vector3.Normalize(Flat(map[map[nearest].LinkedPointIndexes[0]].Point - map[nearest].Point)));
    }

    /// <summary>
    /// The lane points from the one nearest ahead of <paramref name="from"/> (facing <paramref name="forward"/>) on by
    /// the links that turn least, until the way is <paramref name="length"/> metres long.
    /// </summary>
    private static List<Vector3> Route(RoadMap map, Vector3 from, Vector3 forward, float length)
    {
        int start = -1;
        float best = float.MaxValue;
        for (int i = 0; i < map.Count; i++)
        {
            var to = Flat(map[i].Point - from);
            float d = to.Length();
            if (d < 4f || d > 40f || Vector3.Dot(to / d, Flat(forward)) < 0.5f || map[i].LinkedPointIndexes.Count == 0) continue;
            if (d < best) (best, start) = (d, i);
        }
        Assert.True(start >= 0, $"no lane point ahead of {from}");
        var route = new List<Vector3> { map[start].Point };
        float total = 0f;
        int at = start;
        while (total < length && map[at].LinkedPointIndexes.Count > 0)
        {
            var heading = route.Count > 1 ? Vector3.Normalize(Flat(route[^1] - route[^2])) : Flat(forward);
            int nextIndex = map[at].LinkedPointIndexes.MaxBy(j => Vector3.Dot(Vector3.Normalize(Flat(map[j].Point - map[at].Point) + new Vector3(1e-6f, 0, 0)), heading));
            total += Vector3.Distance(map[at].Point, map[nextIndex].Point);
            at = nextIndex;
            route.Add(map[at].Point);
        }
        return route;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    private static float Pitch(Vector3 v) => MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z)) * 180f / MathF.PI;

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    // The log of the play: the game's time, and the wall time it took (the play is meant to take well under 20 s).
    private readonly System.Diagnostics.Stopwatch wallClock = System.Diagnostics.Stopwatch.StartNew();

    private void Note(string what) => output.WriteLine($"{Runtime.Clock.UnscaledTime,7:0.00} s ({wallClock.Elapsed.TotalSeconds:0.0} s wall): {what}");

    [Fact]
    public void A_new_player_plays_the_city_is_wanted_dies_revives_quits_and_comes_back_to_the_same_level()
    {
        Start();

        // The privacy screen: a click in its middle accepts the policy, and the menu comes up.
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == GameScenes.PrivacyPolicy, 5f), "no privacy screen");
        Step(5);
        Click(new Vector2(Runtime.Display.Width / 2f, Runtime.Display.Height / 2f));
        var menu = (MainUIView)GlobalContext.Instance.GetBean<IMainUIView>();
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == GameScenes.Menu && menu.IsActive(), 5f), "no menu after the privacy screen");
        Note("menu");

        // Continue: the first start's game, in the city.
        Press(MainUIView.ContinueKey);
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive(), 20f),
            "the city did not come up");
        Step(2);
        Note("city");
        var player = (PlayerManager)Scene<IPlayerManager>();
        var actors = Scene<ICurrentActorProcessor>();
        var bars = (CommonGameUIController)Scene<ICommonGameUIController>();
        Assert.IsType<DefaultPlayerActor>(actors.CurrentActor);
        Assert.Equal(1f, bars.hpBar.FillAmount);
        Assert.Equal(0, Scene<IPoliceManager>().CurrentCriminalStars());

        // Traffic parks its first cars well over 100 m off by the streets, kerbs to climb on the way: the nearest parked
        // car is a sedan parked ahead of the player (Shift+Z, development builds), out on the nearest lane and along it
        // (aiming turns the body with the view), so that it stands in the lane.
        var traffic = (TrafficManager)Scene<ITrafficManager>();
        var carMap = ((RoadManager)Scene<IRoadManager>()).carMap!;
        var (lanePoint, lane) = Lane(carMap, player.GetPlayerPosition());
        Input.SetKey(Key.W, true);
        Assert.True(RunUntil(() =>
        {
            Look(lanePoint);
            return Flat(lanePoint - player.GetPlayerPosition()).Length() < 1f;
        }, 10f), "the player did not reach the lane");
        Input.SetKey(Key.W, false);
        Input.SetMouseButton(MouseButton.Right, true);
        RunUntil(() =>
        {
            Look(player.GetPlayerPosition() + lane * 20f);
            return MathF.Abs(Wrap(Yaw(lane) - Yaw(Runtime.Rendering.MainCamera!.Transform.Forward))) < 2f;
        }, 2f);
        Step(3);
        Input.SetMouseButton(MouseButton.Right, false);
        Step();
        Input.SetKey(Key.LeftShift, true);
        Press(TrafficDamageKeys.DamageKey);
        Input.SetKey(Key.LeftShift, false);
        var parked = traffic.ManagedCars.Where(c => c.Parking).MinBy(c => Flat(c.LastPosition - player.GetPlayerPosition()).Length())!;
        Assert.InRange(Flat(parked.LastPosition - player.GetPlayerPosition()).Length(), 6f, 10f);

        // Walked to, the view turned to it with the mouse, until the interact button shows; E walks to its door and in.
        var hud = (DefaultView)Scene<IDefaultView>();
        Assert.False(hud.interactButton.Object.ActiveSelf);
        Input.SetKey(Key.W, true);
        bool reached = RunUntil(() =>
        {
            Look(parked.LastPosition);
            return hud.interactButton.Object.ActiveSelf;
        }, 10f);
        Input.SetKey(Key.W, false);
        Assert.True(reached, $"the interact button never showed; the player stopped {Flat(parked.LastPosition - player.GetPlayerPosition()).Length():0.0} m from the car");
        Note("at the car");
        Press(Key.E);
        Assert.IsType<GoToCarPlayerActor>(actors.CurrentActor);
        Assert.True(RunUntil(() => actors.CurrentActor is CarPlayerActor, 15f), $"not at the wheel: {actors.CurrentActor?.GetType().Name}");
        Assert.True(actors.IsPlayerCarDrive());
        Note("driving");

        // 200 m along the road graph: from the lane point ahead nearest the car, on by the straightest links, steered
        // towards the point 12 m on at up to 10 m/s.
        var route = Route(carMap, actors.GetPositionForMap(), Forward(actors.GetRotationForMap()), 600f);
        int next = 0;
        float driven = 0f;
        var last = actors.GetPositionForMap();
        bool drove = RunUntil(() =>
        {
            var at = actors.GetPositionForMap();
            driven += Flat(at - last).Length();
            last = at;
            while (next < route.Count - 1 && Flat(route[next] - at).Length() < 12f) next++;
            DriveTowards(actors, route[next], 10f);
            return driven >= 200f;
        }, 60f);
        LetGo();
        Assert.True(drove, $"the car went {driven:0} m");
        Note("200 m");

        // A pedestrian struck with the car: a crime, and the police's stars.
        var police = (PoliceManager)Scene<IPoliceManager>();
        // A drive through the city may knock somebody down already (the last crime and stars are noted for the log).
        Note($"on the way: {police.LastCrime}, stars {police.CurrentCriminalStars()}");
        var pedestrians = (PedestrianManager)Scene<IPedestrianManager>();
        PedestrianManager.PedestrianContainer? victim = null;
        var chased = new HashSet<int>();
        bool struck = RunUntil(() =>
        {
            var at = actors.GetPositionForMap();
            var forward = Forward(actors.GetRotationForMap());
            // One ahead, within a turn the car can make.
            if (victim is null || !pedestrians.IsContainsID(victim.Status.NPCID))
                victim = pedestrians.ManagedPedestrians.Where(p => !p.IsGuard && Ahead(at, forward, p.Presenter.Transform.Position) is > 10f and < 60f)
                    .MinBy(p => Flat(p.Presenter.Transform.Position - at).Length());
            if (victim is not null) chased.Add(victim.Status.NPCID);
            var target = victim?.Presenter.Transform.Position ?? route[next];
            while (next < route.Count - 1 && Flat(route[next] - at).Length() < 12f) next++;
            DriveTowards(actors, target, 12f);
            // Knocked down, or run over.
            return police.LastCrime is { Kind: Criminal.KnockNPCOnCar or Criminal.KillNPC } crime && chased.Contains(crime.InjuredID);
        }, 30f);
        LetGo();
        Assert.True(struck, "no pedestrian was knocked down");
        Assert.True(police.CurrentCriminalStars() > 0, "no star came");
        Note($"{police.LastCrime}, stars {police.CurrentCriminalStars()}");

        // On along the road until a police car comes after the player.
        var smart = (SmartCarManager)Scene<ISmartCarManager>();
        var policeGraph = SmartCarContent.BehaviourGraph(CarBehaviourType.PoliceCar);
        route = Route(carMap, actors.GetPositionForMap(), Forward(actors.GetRotationForMap()), 800f);
        next = 0;
        CarContainer? chaser = null;
        bool followed = RunUntil(() =>
        {
            var at = actors.GetPositionForMap();
            while (next < route.Count - 1 && Flat(route[next] - at).Length() < 12f) next++;
            DriveTowards(actors, route[next], 10f);
            chaser = smart.ManagedCars.FirstOrDefault(c => c.BehaviourController?.BehaviourGraph?.Name == policeGraph && c.Presenter is { } view
                && Vector3.Distance(view.GetPosition(), at) < 40f && c.Status?.SpecificProcessSoundID > 0);
            return chaser is not null;
        }, 60f);
        LetGo();
        Assert.True(followed, "no police car came after the player");
        Note($"followed by {chaser!.Status!.VehicleID}");

        // Braked to a stop, then out at the driver's door.
        Input.SetKey(Key.S, true);
        Assert.True(RunUntil(() => actors.GetPlayerVelocity() < 0.5f, 10f), "the car did not stop");
        Input.SetKey(Key.S, false);
        Press(Key.E);
        Assert.IsType<GetOutFromCarPlayerActor>(actors.CurrentActor);
        Assert.True(RunUntil(() => actors.CurrentActor is DefaultPlayerActor, 10f), $"still not on foot: {actors.CurrentActor?.GetType().Name}");
        Assert.False(actors.IsPlayerCarDrive());
        Note($"on foot, stars {police.CurrentCriminalStars()}, HP {player.GetPlayerHP():0}");

        // A gangster steps out 12 m ahead (the gangs' quarter is far from here); aimed at with the right button and the
        // mouse, shot with the left until he falls: experience for the kill.
        var npcs = (NPCManager)Scene<INPCManager>();
        var exp = Scene<IExpManager>();
        var (levelBefore, progressBefore) = (exp.GetCurrentLevel(), exp.GetLevelProgress());
        var view = Runtime.Rendering.MainCamera!.Transform;
        var standAt = player.GetPlayerPosition() + Flat(view.Forward) * 12f;
        int gangster = npcs.SpawnSmartNPC("NPC/BlackGangster1", standAt, Rotations.LookRotation(-Flat(view.Forward), Vector3.UnitY));
        Input.SetMouseButton(MouseButton.Right, true);
        int shots = 0;
        bool killed = RunUntil(() =>
        {
            if (npcs.Find(gangster) is not { Presenter: { } presenter } target || target.Status.IsDead) return true;
            var chest = presenter.GetTransform().Position + new Vector3(0f, 1.3f, 0f);
            Look(chest, pitch: true);
            var camera = Runtime.Rendering.MainCamera!.Transform;
            float off = Vector3.Distance(Vector3.Normalize(chest - camera.Position), camera.Forward) * 180f / MathF.PI;
            bool fire = off < 1.5f && !Input.IsDown(MouseButton.Left) && Runtime.Clock.FrameCount % 6 == 0;
            Input.SetMouseButton(MouseButton.Left, fire);
            if (fire) shots++;
            return false;
        }, 15f);
        Input.SetMouseButton(MouseButton.Left, false);
        Input.SetMouseButton(MouseButton.Right, false);
        Assert.True(killed, $"the gangster still stands after {shots} shots, HP {npcs.Find(gangster)?.Status.CurrentHP}");
        Assert.True(exp.GetCurrentLevel() > levelBefore || exp.GetLevelProgress() > progressBefore, "no experience for the kill");
        Note($"gangster down after {shots} shots; level {exp.GetCurrentLevel()} progress {exp.GetLevelProgress():0.00}, stars {police.CurrentCriminalStars()}, HP {player.GetPlayerHP():0}");

        // Death: to the police and the gang if they are quick, else by Shift+F7 (development builds). The stars go with it.
        if (!RunUntil(() => !player.IsAlive(), 5f))
        {
            Input.SetKey(Key.LeftShift, true);
            Press(DevelopmentPlayerKeys.HurtKey);
            Input.SetKey(Key.LeftShift, false);
        }
        Assert.False(player.IsAlive());
        Note("dead");
        Step();
        Assert.Equal(0, police.CurrentCriminalStars());
        Assert.Equal(0f, bars.hpBar.FillAmount);
        Assert.True(((YouDiedView)Scene<IYouDiedView>()).IsOpened);

        // Revival where the player's manager puts the player, at the home place, on foot and whole.
        var home = Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponentInChildren<MapPlacesHelper>()).First(h => h is not null)!.GetMapPlacePoint(player.defaultSpawnPlace);
        Assert.True(RunUntil(player.IsAlive, 30f), "the player was not revived");
        Step();
        Note("revived");
        Assert.IsType<DefaultPlayerActor>(actors.CurrentActor);
        Assert.True(Flat(player.GetPlayerPosition() - home.Position).Length() < 0.5f, $"revived at {player.GetPlayerPosition()}, not at home {home.Position}");
        Assert.Equal(1f, bars.hpBar.FillAmount);
        Assert.Equal(0, police.CurrentCriminalStars());
        Assert.False(((YouDiedView)Scene<IYouDiedView>()).IsOpened);
        var (level, progress) = (exp.GetCurrentLevel(), exp.GetLevelProgress());

        // The pause menu over the game (P), its Quit, "ARE YOU SURE?", yes: the preferences are written as the game goes.
        Press(CommonGameView.PauseKey);
        Assert.True(menu.IsActive(), "P did not open the menu");
        Click(menu.quitButton);
        var question = (YesNoView)GlobalContext.Instance.GetBean<IYesNoView>();
        Assert.True(question.IsOpened);
        Assert.Equal("ARE YOU SURE?", question.messageText!.Text);
        Click(question.firstButtonStaff.Button!);
        Assert.True(Runtime.QuitRequested, "yes did not quit");
        var stored = File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName));
        Assert.Contains(ExpManager.ExperienceKey, stored);
        Assert.Contains(GameModeManager.TutorialIsPassedKey, stored);
        host.Dispose();
        Note($"quit at level {level}, progress {progress:0.000}");

        // The next start: the menu at once, Continue into the city's game, at the same level and experience.
        Start();
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == GameScenes.Menu && menu.IsActive(), 5f), "the menu did not open at once");
        Press(MainUIView.ContinueKey);
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive(), 20f),
            "the city did not come up again");
        Assert.NotNull(Runtime.Scenes.Find(GameScenes.Mission0));
        exp = Scene<IExpManager>();
        Assert.Equal((level, progress), (exp.GetCurrentLevel(), exp.GetLevelProgress()));
        Assert.IsType<DefaultPlayerActor>(Scene<ICurrentActorProcessor>().CurrentActor);
        Assert.Equal(1f, ((CommonGameUIController)Scene<ICommonGameUIController>()).hpBar.FillAmount);
        Assert.Equal(0, Scene<IPoliceManager>().CurrentCriminalStars());
        Note("back in the city");
    }
}
