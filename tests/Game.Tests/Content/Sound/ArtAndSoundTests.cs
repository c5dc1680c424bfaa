/*
 * Guards the generated sounds and art against unintended change. Bank sets up a new host and loads
 * the sound bank; the clip tests measure its samples, compare two such banks, and compare a hash
 * of each clip with the table of fingerprints. Another test starts six levels in turn, gathers by
 * reflection the sound events their components name, and looks each up in the bank. The last draws
 * a set of images under two hosts and compares their pixels.
 */
using System.Reflection;
using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Sound;

/// <summary>The sound bank against what the levels name, and the art and sound made the same on every host.</summary>
public sealed class ArtAndSoundTests
{
    /// <summary>
    /// Each call creates another host and registers the content again before loading, which is how
    /// a test gets a second bank to compare with the first.
    /// </summary>
    private static AudioEventBank Bank()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        return Resources.Load<AudioEventBank>(GameSounds.BankName)!;
    }

    [Fact]
    public void Every_clip_peaks_at_minus_3_dBFS_and_is_made_the_same_on_every_host()
    {
        // Keyed by clip name, so two events that share a clip name make ToDictionary throw.
        var first = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => SoundMeasure.Whole(e.AudioClip!));
        var second = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => SoundMeasure.Whole(e.AudioClip!));
        // With the same names on both sides, the lookup second[name] below cannot miss.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, samples) in first)
        {
            float peak = samples.Max(MathF.Abs);
            // A peak of p is 20 * log10(p) dBFS, so -3 dBFS is p = 0.708 and the 0.1 dB tolerance
            // allows about 0.700 to 0.716. A silent clip gives minus infinity and fails.
            Assert.True(MathF.Abs(20f * MathF.Log10(peak) + 3f) < 0.1f, $"{name} peaks at {20f * MathF.Log10(peak):F2} dBFS");
            Assert.True(samples.AsSpan().SequenceEqual(second[name]), $"{name} differs between hosts");
        }
    }

    [Fact]
    public void Every_clip_has_the_samples_the_game_has_always_made()
    {
        // The first 16 hex digits of the SHA-256 of each clip's samples: a faster oscillator or envelope must
        // not change a single bit. A sound changed on purpose changes its line here.
        var made = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => Fingerprint(SoundMeasure.Whole(e.AudioClip!)));
        // Both directions count: a clip without a line in the table fails, and so does a line
        // whose clip is gone. It also makes the table lookup in the next check sure to find its
        // key.
        Assert.Equal(Fingerprints.Keys.Order(), made.Keys.Order());
        // The message prints the new fingerprint, ready to be put in the table when a sound was
        // meant to change.
        Assert.All(made, kv => Assert.True(Fingerprints[kv.Key] == kv.Value, $"{kv.Key} has other samples ({kv.Value})"));
    }

    /// <summary>
    /// Keys are matched with case against the clip's name, and values are the upper-case digits
    /// Fingerprint returns. A key written twice raises no error here: the later line wins.
    /// </summary>
    private static readonly Dictionary<string, string> Fingerprints = new()
    {
        ["Sounds/MAIN"] = "A7405104D8053F2B",
        ["Sounds/DO"] = "56E814A0AA46E366",
        ["Sounds/RE"] = "764E46C4D356B9A8",
        ["Sounds/MI"] = "192D002216A16158",
        ["Sounds/FA"] = "C4E64913E55D7754",
        ["Sounds/SOL"] = "B19440DF27E5732E",
        ["Sounds/LA"] = "3C0A66C7C756A465",
        ["Sounds/SI"] = "735EB84E735DAF3F",
        ["Sounds/DO2"] = "50D45C86167AFDF6",
        ["Sounds/JUMP"] = "340E1EBF66015465",
        ["Sounds/JUMPLAND"] = "76B63D76014673BB",
        ["Sounds/HIT"] = "CC5E3ED892897AFC",
        ["Sounds/KITTEN:HIT"] = "0598A26F4914DF1D",
        ["Sounds/JETPACK"] = "2BED10B2B69D90CC",
        ["Sounds/FOOTSTEP"] = "8DA8D48908114433",
        ["Sounds/FOOTSTEP2"] = "C2915121BB7AE11D",
        ["Sounds/FOOTSTEP3"] = "88B364E8C982129B",
        ["Sounds/FOOTSTEP4"] = "757AE63BF6D5D9D2",
        ["Sounds/SWING"] = "51ED07E7DFBFBDC4",
        ["Sounds/LANDER"] = "C2CB28C81A5E8DD3",
        ["Sounds/SCAN"] = "C74BF0F7928F45CC",
        ["Sounds/COLLECT"] = "9CAB954A57203AEE",
        ["Sounds/STAR:COLLECT"] = "08AAB41A4B07178F",
        ["Sounds/SPAWN"] = "C578C5C7A5424C26",
        ["Sounds/SPAWN2"] = "1C5FB8A83CA19EC4",
        ["Sounds/SPAWN3"] = "176D88E37EA77083",
        ["Sounds/ACHIEVEMENT"] = "0EB7A464A043B7DC",
        ["Sounds/SUN:ACHIEVEMENT"] = "F04C0E2163F650E9",
        ["Sounds/ALARM"] = "6EDDB27DD4D7698B",
        ["Sounds/1UP"] = "1FEC947C4C5E7175",
        ["Sounds/1DOWN"] = "11B04476A9642103",
        ["Sounds/CAT"] = "C39A6063146FAF89",
        ["Sounds/CAT2"] = "C7A3F781186A22DA",
        ["Sounds/CAT3"] = "8C8B0ABD3CF40D47",
        ["Sounds/AFRAID:CAT"] = "1C28C6E728936ABF",
        ["Sounds/SPIKE"] = "69631609C7F7EAA2",
        ["Sounds/SPRING"] = "0ACC4A6C973E6E35",
        ["Sounds/TELEPORT"] = "B22F92AD9AC9080C",
        ["Sounds/POP"] = "38477164F990059D",
        ["Sounds/BOUNCE"] = "0A83E38BF3B16E97",
        ["Sounds/BOUNCE2"] = "4150B45A9A360DA4",
        ["Sounds/BOUNCE3"] = "C38112DF1E1D491F",
        ["Sounds/SWITCH"] = "C18423CA85985429",
        ["Sounds/PLATFORM:MOVE"] = "F138B2E462908DB5",
        ["Sounds/DOOR:MOVE"] = "D125FCEF62821DF3",
        ["Sounds/TICK"] = "083588D93C2EDA0B",
        ["Sounds/IMPACT"] = "441B56EEF71F51A1",
        ["Sounds/DEATH"] = "7E33CDFAE4600702",
        ["Sounds/CATERPILLAR:ATTACK"] = "D017EAC05D44AC91",
        ["Sounds/SLUG:ATTACK"] = "9AC881396E78F1D1",
        ["Sounds/CHAMELEON:ATTACK"] = "817B1A409000E631",
        ["Sounds/PIRANHAPLANT:ATTACK"] = "5F754F9E17564DF2",
        ["Sounds/BAT:ATTACK"] = "89026A0912B1BF21",
        ["Sounds/CROC:ATTACK"] = "8BE34B1E3F285165",
        ["Sounds/CHAMELEON:IDLE"] = "3C2885389FE99555",
        ["Sounds/SPIDER:MOVE"] = "218ACF641C9D4F41",
        ["Sounds/SPIDER:FALL"] = "6853DE4B4C6FC721",
        ["Sounds/EXPLOSION"] = "16E6A29A16E81375",
        ["Sounds/PROPELLER:MOVE"] = "85CDCD694D932F50",
        ["Sounds/SLIME:MOVE"] = "F64960536A60A6FD",
        ["Sounds/SLIME:LAND"] = "1F4B74781288CE37",
        ["Sounds/SLUG:MOVE"] = "8B5281C579E7A344",
        ["Sounds/HOTDOG:MOVE"] = "B032C62623D351ED",
        ["Sounds/FLAP01"] = "B5A3B44D4F0D9FA7",
        ["Sounds/FLAP02"] = "770F18AE1F4750A8",
    };

    /// <summary>
    /// Hashes the raw bytes of the floats, four to a sample, so the smallest rounding difference
    /// gives another result, and even 0 and -0 differ. The 16 digits kept stand for the first 8
    /// bytes of the hash.
    /// </summary>
    private static string Fingerprint(ReadOnlySpan<float> samples) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples)))[..16];

    [Fact]
    public void Every_sound_event_a_placed_object_names_has_a_clip()
    {
        var named = new HashSet<string>();
        foreach (var level in new[] { ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires })
        {
            // Disposed at the end of each pass, so one level's game is gone before the next
            // starts; only the names are carried over in the set.
            using var game = new ContentGame(level);
            foreach (var scene in Scenes.LoadedScenes)
            foreach (var o in ContentGame.ObjectsOf(scene))
            foreach (var c in o.Components)
                named.UnionWith(SoundNames(c));
        }
        var bank = Bank().AudioEvents.Select(e => e.EventName).ToHashSet();
        // Checked one way only: a bank event that no placed object names is not reported.
        Assert.All(named, n => Assert.True(bank.Contains(n), $"no clip for '{n}'"));
    }

    /// <summary>The values of a component's text fields that name a sound event ("audio…" or "…sound…").</summary>
    private static IEnumerable<string> SoundNames(object component)
    {
        // Reflection does not return the private fields of a base class, so each class on the way
        // up to Component is asked for the fields it declares itself.
        for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            // The name decides, in any case: a field called JumpSound or audioEventName is read,
            // one called audioClip is not.
            string n = field.Name.ToLowerInvariant();
            if (!n.Contains("audioevent") && !n.Contains("sound")) continue;
            // Empty text means no sound and is skipped, as is a null field. A matching field of a
            // type other than string or string[] yields nothing.
            if (field.GetValue(component) is string s && s.Length > 0) yield return s;
            else if (field.GetValue(component) is string[] many) foreach (var m in many) if (m.Length > 0) yield return m;
        }
    }

    [Fact]
    public void The_generated_art_is_the_same_on_every_host()
    {
        // Returns copies of no drawing code's state but the pixels themselves: entries 0 to 6 are
        // the sprites in the order listed, 7 is the planet band and 8 the star tile, which is how
        // to read the index in the failure message.
        static List<Color32[]> Draw()
        {
            EngineHost.Create();
            var sprites = new[] { WorldArt.Star, WorldArt.Crate, WorldArt.Pad, WorldArt.Plant, WorldArt.Satellite, WorldArt.Beacon, WorldArt.Bubble };
            var band = (Texture2D)Orbitkin.Content.Worlds.Planets.BandMaterial().MainTexture!;
            return sprites.Select(s => ((Texture2D)s.Texture).GetPixels32()).Append(band.GetPixels32()).Append(SceneryArt.StarTile().GetPixels32()).ToList();
        }
        var first = Draw();
        var second = Draw();
        for (int i = 0; i < first.Count; i++) Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"image {i} differs");
    }
}
