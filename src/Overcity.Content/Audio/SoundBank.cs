using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using static Overcity.Content.Audio.SoundRecipes;

namespace Overcity.Content.Audio;

/// <summary>
/// One sound of the bank: its key, the mixer group it belongs in, whether it is a loop, how far into the world it is
/// placed (0 flat, 1 fully 3D), how many variants it has and how long each lasts.
/// </summary>
public sealed record SoundBankEntry(string Key, string Group, bool IsLoop, float SpatialBlend, int Variants, float Seconds)
{
    internal Action<Span<float>, Synth, int> Recipe { get; init; } = null!;
    /// <summary>Seconds of the sound's overrun folded into a loop's start, for loops that do not repeat exactly.</summary>
    internal float Seam { get; init; }
    internal float Peak { get; init; } = 0.9f;
}

/// <summary>
/// The game's sounds, one or more clips per sound key, registered as <c>Sound/&lt;key&gt;</c> (variants
/// <c>Sound/&lt;key&gt;#2</c>, ...). Every one is synthesised in code from noise, oscillators, envelopes and filters, so
/// the game ships no recorded samples. Registering costs nothing: a clip is made on a worker thread the first time it is
/// played on a sound device (or when <see cref="SoundClip.MakeNow"/> asks).
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 24000;
    public const string AssetPrefix = "Sound/";

    public static string AssetName(string key, int variant = 1) => variant <= 1 ? AssetPrefix + key : $"{AssetPrefix}{key}#{variant}";

    public static IReadOnlyList<SoundBankEntry> Entries { get; } = Build();

    public static SoundBankEntry? Find(string key) => Entries.FirstOrDefault(e => e.Key == key);

    /// <summary>The variants of a key, in order.</summary>
    public static IReadOnlyList<SoundClip> Clips(AssetRegistry assets, string key)
    {
        var entry = Find(key) ?? throw new KeyNotFoundException($"the sound bank has no sound \"{key}\"");
        var clips = new SoundClip[entry.Variants];
        for (int v = 1; v <= entry.Variants; v++) clips[v - 1] = assets.Get<SoundClip>(AssetName(key, v));
        return clips;
    }

    public static void Register(AssetRegistry assets)
    {
        foreach (var entry in Entries)
            for (int v = 1; v <= entry.Variants; v++)
            {
                int variant = v;
                var e = entry;
                string name = AssetName(entry.Key, v);
                assets.Register(name, SoundClip.Synthesised(name, 1, SampleRate, entry.Seconds, buffer => Make(e, variant, buffer), entry.IsLoop));
            }
    }

    private static void Make(SoundBankEntry entry, int variant, Span<float> buffer)
    {
        var synth = new Synth(SampleRate, Synth.SeedOf($"{entry.Key}#{variant}"));
        if (entry.Seam > 0)
        {
            int seam = (int)(entry.Seam * SampleRate);
            var longer = new float[buffer.Length + seam];
            entry.Recipe(longer, synth, variant - 1);
            Fold(longer, buffer, seam);
        }
        else entry.Recipe(buffer, synth, variant - 1);
        Synth.RemoveOffset(buffer);
        if (!entry.IsLoop) synth.Declick(buffer);
        Synth.Normalise(buffer, entry.Peak);
    }

    private static List<SoundBankEntry> Build()
    {
        var list = new List<SoundBankEntry>();
        void OneShot(string key, string group, float spatial, float seconds, Action<Span<float>, Synth, int> recipe, int variants = 1, float peak = 0.9f) =>
            list.Add(new SoundBankEntry(key, group, false, spatial, variants, seconds) { Recipe = recipe, Peak = peak });
        void Loop(string key, string group, float spatial, float seconds, Action<Span<float>, Synth, int> recipe, float seam = 0f, float peak = 0.7f) =>
            list.Add(new SoundBankEntry(key, group, true, spatial, 1, seconds) { Recipe = recipe, Seam = seam, Peak = peak });

        const string Music = AudioContent.MusicGroup, Sound = AudioContent.SoundGroup, World = AudioContent.WorldGroup, Effects = AudioContent.EffectsGroup, Voices = AudioContent.VoicesGroup;

        // Ambience: flat loops, played by the ambient service at the origin. Sounds of the world go to the sound channel's
        // World group, which the pause snapshot silences; the interface's and the player's flat cues stay on the channel itself.
        Loop("Ambient/City", World, 0, 8, (o, s, _) => Ambience(o, s, 0.5f, 0.35f, 0.5f, 0.05f), peak: 0.5f);
        Loop("Ambient/CityStreet", World, 0, 8, (o, s, _) => Ambience(o, s, 0.35f, 0.6f, 0.8f, 0.08f), peak: 0.5f);
        Loop("Ambient/FarCity", World, 0, 8, (o, s, _) => Ambience(o, s, 0.6f, 0.15f, 0.3f, 0.02f), peak: 0.45f);
        Loop("Ambient/CityPark1", World, 0, 8, (o, s, _) => { Ambience(o, s, 0.15f, 0.1f, 0.2f, 0.1f); Calls(o, s, 12, 2500f, 4500f, 0.12f, 0.25f); }, peak: 0.45f);
        Loop("Ambient/CityPark2", World, 0, 8, (o, s, _) => { Ambience(o, s, 0.12f, 0.08f, 0.2f, 0.12f); Calls(o, s, 7, 1800f, 3200f, 0.25f, 0.2f); }, peak: 0.45f);
        Loop("Ambient/Beach", World, 0, 8, (o, s, _) => { Waves(o, s, 2, 1200f, 0.8f); Calls(o, s, 3, 900f, 1600f, 0.5f, 0.15f); }, peak: 0.5f);
        Loop("Ambient/Ocean1", World, 0, 8, (o, s, _) => Waves(o, s, 2, 600f, 0.6f), peak: 0.5f);
        Loop("Ambient/Ocean2", World, 0, 8, (o, s, _) => Waves(o, s, 4, 900f, 0.7f), peak: 0.5f);

        // Weapons, by kind.
        OneShot("Attack/Pistol/Laser", Effects, 1, 0.35f, (o, s, v) => Gunshot(o, s, Gun.Laser, v), 2);
        OneShot("Attack/Pistol/Normal", Effects, 1, 0.5f, (o, s, v) => Gunshot(o, s, Gun.Pistol, v), 2);
        OneShot("Attack/Shotgun/Normal", Effects, 1, 0.8f, (o, s, v) => Gunshot(o, s, Gun.Shotgun, v), 2);
        OneShot("Attack/Launcher/Grenade", Effects, 1, 0.7f, (o, s, v) => Gunshot(o, s, Gun.Launcher, v), 2);
        OneShot("Attack/Launcher/Rocket", Effects, 1, 1.0f, (o, s, v) => Gunshot(o, s, Gun.Launcher, v + 3), 2);
        OneShot("Attack/Rifle/Laser/Single", Effects, 1, 0.35f, (o, s, v) => Gunshot(o, s, Gun.Laser, v + 2), 2);
        OneShot("Attack/Rifle/Normal/Single", Effects, 1, 0.6f, (o, s, v) => Gunshot(o, s, Gun.Rifle, v), 2);
        OneShot("Attack/Rifle/Laser/Automatic", Effects, 1, 0.5f, (o, s, v) => Gunshot(o, s, Gun.LaserAuto, v), 2);
        OneShot("Attack/Helicopter/MachineGun", Effects, 1, 0.6f, (o, s, v) => Gunshot(o, s, Gun.MachineGun, v), 2);
        OneShot("Attack/Helicopter/Launcher", Effects, 1, 1.0f, (o, s, v) => Gunshot(o, s, Gun.Launcher, v + 6), 2);
        OneShot("Attack/Aerostat/ShootRope", Effects, 1, 0.4f, (o, s, v) => Gunshot(o, s, Gun.Rope, v));
        OneShot("Attack/Melee", Effects, 1, 0.3f, (o, s, _) => Swoosh(o, s, 1100f, 0.25f), 2);
        OneShot("Attack/Explosion/Fire", Effects, 1, 2.0f, (o, s, v) => Explosion(o, s, v), 2);

        // Car engines: one loop per gear of each of the five engines, and each engine's traffic loop.
        (int Gears, int IdleHz, float Roughness, float Brightness)[] engines = [(7, 32, 0.35f, 0.2f), (5, 28, 0.5f, 0.05f), (6, 36, 0.3f, 0.3f), (6, 24, 0.6f, 0.0f), (7, 40, 0.25f, 0.4f)];
        for (int e = 0; e < engines.Length; e++)
        {
            var (gears, idle, rough, bright) = engines[e];
            for (int g = 1; g <= gears; g++)
            {
                int firing = idle + (g - 1) * 6;   // even, so the half-rate beat also fits the loop whole
                Loop($"Car/Engine/Variant{e + 1}/G{g}", World, 1, 1, (o, s, _) => EngineLoop(o, s, firing, rough, bright + g * 0.03f));
            }
            int traffic = idle + 8;
            Loop($"Car/Engine/Variant{e + 1}/Traffic", World, 1, 1, (o, s, _) => EngineLoop(o, s, traffic, rough * 0.8f, bright * 0.8f), peak: 0.6f);
        }

        // Vehicles.
        OneShot("Car/Brake", World, 1, 1.2f, (o, s, _) => Brake(o, s), peak: 0.6f);
        OneShot("Car/Enter", World, 1, 0.5f, (o, s, _) => Door(o, s));
        Loop("Car/CopSiren", World, 1, 2, (o, s, _) => Siren(o, s), seam: 0.05f, peak: 0.6f);
        Loop("Helicopter/Blades", World, 1, 1, (o, s, _) => Rotor(o, s, 12, 1400f));
        Loop("Tank/Tracks", World, 1, 2, (o, s, _) => Tracks(o, s, 2f), seam: 0.05f);

        // Voices: men about 110 Hz, women about 210 Hz; calm, frightened or aggressive by pace and pitch rise.
        OneShot("NPC/Vocalize/FromCar/Man", Voices, 1, 1.2f, (o, s, v) => Voice(o, s, 105f + v * 8, 0.8f, 4, v), 3);
        OneShot("NPC/Vocalize/Agressive/Man", Voices, 1, 1.2f, (o, s, v) => Voice(o, s, 100f + v * 7, 1f, 4, v), 3);
        OneShot("NPC/Vocalize/Coward/Man", Voices, 1, 1.0f, (o, s, v) => Voice(o, s, 140f + v * 10, 0.6f, 3, v), 3);
        OneShot("NPC/Vocalize/Coward/Woman", Voices, 1, 1.0f, (o, s, v) => Voice(o, s, 240f + v * 12, 0.6f, 3, v), 3);
        OneShot("NPC/Vocalize/Hit/Man", Voices, 1, 0.5f, (o, s, v) => Voice(o, s, 120f + v * 9, 1f, 1, v), 3);
        OneShot("NPC/Vocalize/Hit/Woman", Voices, 1, 0.5f, (o, s, v) => Voice(o, s, 230f + v * 12, 1f, 1, v), 3);
        OneShot("NPC/Vocalize/Cop", Voices, 1, 1.3f, (o, s, v) => Voice(o, s, 115f + v * 6, 0.3f, 5, v), 3);

        // Hits and impacts.
        OneShot("Hit/Car/Hard", Effects, 1, 1.0f, (o, s, v) => { Impact(o, s, 60f, 700f, 0.12f, 340f, v); Explosion(o[..(o.Length / 2)], s, 0); }, 2);
        OneShot("Hit/Car/Light", Effects, 1, 0.5f, (o, s, v) => Impact(o, s, 90f, 900f, 0.05f, 420f, v), 2);
        OneShot("Hit/Bullet/Body", Effects, 1, 0.3f, (o, s, v) => Impact(o, s, 110f, 1200f, 0.03f, 0f, v), 3);
        OneShot("Hit/Melee/Body", Effects, 1, 0.3f, (o, s, v) => Impact(o, s, 80f, 700f, 0.04f, 0f, v), 3);
        OneShot("Hit/Laser/Body", Effects, 1, 0.35f, (o, s, v) => LaserHit(o, s, v), 2);
        OneShot("Hit/Shotgun/Body", Effects, 1, 0.35f, (o, s, v) => Impact(o, s, 70f, 900f, 0.06f, 0f, v), 2);
        OneShot("Hit/BodyToBody", Effects, 1, 0.3f, (o, s, v) => Impact(o, s, 65f, 500f, 0.05f, 0f, v), 2);
        OneShot("Hit/HitMark", Effects, 0, 0.12f, (o, s, _) => Click(o, s, 4200f, 0.01f), peak: 0.6f);

        // The player, weapons and quests.
        OneShot("Move/Human", World, 1, 0.18f, (o, s, v) => Footstep(o, s, v), 4, peak: 0.7f);
        OneShot("Weapon/ChooseGun", Effects, 0, 0.25f, (o, s, _) => Click(o, s, 2800f, 0.015f, 1200f), peak: 0.7f);
        OneShot("Weapon/Reload", Effects, 0, 0.6f, (o, s, _) => Reload(o, s), peak: 0.7f);
        OneShot("Quest/Complete", Sound, 0, 1.6f, (o, s, _) => Jingle(o, s, 0.14f, (3, 0, 1), (7, 1, 1), (10, 2, 1), (15, 3, 4)), peak: 0.7f);
        OneShot("Quest/Fail", Sound, 0, 1.6f, (o, s, _) => Jingle(o, s, 0.2f, (3, 0, 1), (2, 1, 1), (0, 2, 1), (-2, 3, 3)), peak: 0.7f);
        OneShot("Player/Death", Sound, 0, 1.8f, (o, s, _) => Death(o, s));
        Loop("Player/HealthLow", World, 0, 0.9f, (o, s, _) => Heartbeat(o, s), peak: 0.6f);
        Loop("Player/StaminaLow", World, 0, 1.6f, (o, s, _) => Breathing(o, s), peak: 0.45f);
        OneShot("Player/Healthpack", Sound, 0, 0.8f, (o, s, _) => Shimmer(o, s, [3, 7, 10, 15], 0.07f), peak: 0.6f);
        // The swimmer's strokes, a loop the swimming actor plays while it swims: two splashes, each arm's.
        Loop("Player/Swim", World, 1, 1.6f, (o, s, _) => { Splash(o, s, 0); Splash(o[(int)(0.8f * SampleRate)..], s, 1); }, peak: 0.6f);

        // Interface, pickups and music.
        OneShot("UI/ButtonClick", Sound, 0, 0.08f, (o, s, _) => Click(o, s, 3000f), peak: 0.6f);
        OneShot("UI/MenuTabSelect", Sound, 0, 0.16f, (o, s, _) => Click(o, s, 2200f, 0.008f, 1760f), peak: 0.5f);
        OneShot("Pickup/Ammo", Sound, 0, 0.35f, (o, s, _) => { Click(o, s, 2600f, 0.012f); Click(o[(int)(0.09f * SampleRate)..], s, 3100f, 0.01f); }, peak: 0.7f);
        OneShot("Pickup/Money", Sound, 0, 0.6f, (o, s, _) => Shimmer(o, s, [26, 31], 0.08f), peak: 0.6f);
        OneShot("Pickup/Collectible", Sound, 0, 0.8f, (o, s, _) => Shimmer(o, s, [15, 19, 22, 27], 0.06f), peak: 0.6f);
        OneShot("Pickup/Quest", Sound, 0, 1.0f, (o, s, _) => Jingle(o, s, 0.12f, (10, 0, 1), (15, 1, 1), (22, 2, 3)), peak: 0.6f);
        Loop("Music/MenuMusic", Music, 0, 8 * 4 * 60f / 96f, (o, s, _) => MenuMusic(o, s), seam: 0.4f, peak: 0.6f);

        // The environment.
        Loop("Environment/WaterStream", Effects, 1, 3, (o, s, _) => Stream(o, s), seam: 0.05f, peak: 0.5f);
        OneShot("Environment/ElectricSpark", Effects, 1, 0.6f, (o, s, _) => Sparks(o, s), 2, peak: 0.7f);
        OneShot("Environment/PlasticHit", Effects, 1, 0.35f, (o, s, v) => Impact(o, s, 180f, 1100f, 0.025f, 760f, v), 2);
        OneShot("Environment/MetalHit", Effects, 1, 0.9f, (o, s, v) => Impact(o, s, 120f, 2000f, 0.02f, 520f, v), 2);
        return list;
    }
}
