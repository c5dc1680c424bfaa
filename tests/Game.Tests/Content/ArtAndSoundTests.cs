/*
 * Checks that generated sounds and art come out identical each time, and that the sound events
 * named in the levels exist. Bank creates an engine host and loads the sound bank, so calling it
 * twice gives two separately made sets of clips to compare; the art test does the same with its
 * local Draw. The fingerprint table pins each clip's exact samples. The level test loads each
 * listed level, gathers event names by reflection and looks them up in the bank.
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

namespace Orbitkin.Game.Tests.Content;

/// <summary>The sound bank against what the levels name, and the art and sound made the same on every host.</summary>
public sealed class ArtAndSoundTests
{
    private static AudioEventBank Bank()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        return Resources.Load<AudioEventBank>(GameSounds.BankName)!;
    }

    [Fact]
    public void Every_clip_peaks_at_minus_3_dBFS_and_is_made_the_same_on_every_host()
    {
        // ToArray keeps a copy of the samples that stays valid after the second Bank call.
        var first = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => e.AudioClip!.Samples.ToArray());
        var second = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => e.AudioClip!.Samples.ToArray());
        // This compares the names in order, so the bank must also list its clips in the same
        // sequence.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, samples) in first)
        {
            float peak = samples.Max(MathF.Abs);
            // A peak of p is 20·log10(p) dBFS, so -3 is about 0.708, and the tolerance allows
            // roughly 0.700 to 0.716. A silent clip gives minus infinity and fails.
            Assert.True(MathF.Abs(20f * MathF.Log10(peak) + 3f) < 0.1f, $"{name} peaks at {20f * MathF.Log10(peak):F2} dBFS");
            // Compares the samples as float values; the fingerprints below go further and compare
            // their bits, where 0 and -0 differ.
            Assert.True(samples.AsSpan().SequenceEqual(second[name]), $"{name} differs between hosts");
        }
    }

    [Fact]
    public void Every_clip_has_the_samples_the_game_has_always_made()
    {
        // The first 16 hex digits of the SHA-256 of each clip's samples as made before the synthesis
        // was sped up: a faster oscillator or envelope must not change a single bit.
        var made = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => Fingerprint(e.AudioClip!.Samples));
        // Both name lists must match, so a clip added to or removed from the bank needs the same
        // change in the table.
        Assert.Equal(Fingerprints.Keys.Order(), made.Keys.Order());
        // The message prints the fingerprint just computed, which is the value to enter when a
        // sound is changed on purpose.
        Assert.All(made, kv => Assert.True(Fingerprints[kv.Key] == kv.Value, $"{kv.Key} has other samples ({kv.Value})"));
    }

    /// <summary>
    /// Keyed by clip name, not by event name. The values are upper case because Fingerprint
    /// produces upper-case digits and the comparison is exact.
    /// </summary>
    private static readonly Dictionary<string, string> Fingerprints = new()
    {
        ["Sounds/MAIN"] = "280F8063AF610689",
        ["Sounds/DO"] = "BDA76DBA50D99408",
        ["Sounds/RE"] = "1F66D4BDA96E2B17",
        ["Sounds/MI"] = "585BF890F93D616F",
        ["Sounds/FA"] = "38EBA33D1CF2DA0A",
        ["Sounds/SOL"] = "A19E5B5710E3113D",
        ["Sounds/LA"] = "53B9CC27D9030C46",
        ["Sounds/SI"] = "B35316AE9577EA3A",
        ["Sounds/DO2"] = "907107CB59C48766",
        ["Sounds/JUMP"] = "382E2910B6779400",
        ["Sounds/JUMPLAND"] = "4536DBB158EAD76A",
        ["Sounds/HIT"] = "A363F0CEE1D88D4E",
        ["Sounds/KITTEN:HIT"] = "F3C5346DB0E60609",
        ["Sounds/JETPACK"] = "5C35EF9257597E5B",
        ["Sounds/FOOTSTEP"] = "20BE0086AE0C06EC",
        ["Sounds/SWING"] = "A600048CFA754A5E",
        ["Sounds/LANDER"] = "FF5C1D53CE546BBB",
        ["Sounds/SCAN"] = "BBAD2B70B7F6CA01",
        ["Sounds/COLLECT"] = "FF2984080BCC07A0",
        ["Sounds/STAR:COLLECT"] = "111C6D9D3E181F25",
        ["Sounds/SPAWN"] = "7301CAA6E0865810",
        ["Sounds/ACHIEVEMENT"] = "8D092CC9C7A8D8FB",
        ["Sounds/SUN:ACHIEVEMENT"] = "CA362B09FD54FE26",
        ["Sounds/ALARM"] = "2E2592760BECC16D",
        ["Sounds/1UP"] = "A41B093B48A2BDF2",
        ["Sounds/1DOWN"] = "918C9431A92CD7A7",
        ["Sounds/CAT"] = "B989BF6840D67554",
        ["Sounds/CAT2"] = "C32F155F8639C9FC",
        ["Sounds/CAT3"] = "30DD6A6EC5DC7AA2",
        ["Sounds/AFRAID:CAT"] = "DC8B5D08EAE0EE3E",
        ["Sounds/SPIKE"] = "17D66991E7F90764",
        ["Sounds/SPRING"] = "EDD423A0B4D60C91",
        ["Sounds/TELEPORT"] = "8A317A1379027527",
        ["Sounds/POP"] = "1FB8752D7C6DB20C",
        ["Sounds/BOUNCE"] = "99C6AE6C8D49775E",
        ["Sounds/SWITCH"] = "C5CEE5076213EC11",
        ["Sounds/PLATFORM:MOVE"] = "E372F65B2B36BC84",
        ["Sounds/DOOR:MOVE"] = "D561C8259EB84ECF",
        ["Sounds/TICK"] = "1DF63FE4EA8BAC55",
        ["Sounds/IMPACT"] = "67F82F54E3D45839",
        ["Sounds/DEATH"] = "45FD03FB8F96604E",
        ["Sounds/CATERPILLAR:ATTACK"] = "8528E177163005C0",
        ["Sounds/SLUG:ATTACK"] = "83175E01712393EF",
        ["Sounds/CHAMELEON:ATTACK"] = "1A0E971351BCBCBE",
        ["Sounds/PIRANHAPLANT:ATTACK"] = "DF0B131B4E33D01F",
        ["Sounds/BAT:ATTACK"] = "5B065A7ADD137ED2",
        ["Sounds/CROC:ATTACK"] = "EB7B1A5380F103AE",
        ["Sounds/CHAMELEON:IDLE"] = "0F916DCD258160F9",
        ["Sounds/SPIDER:MOVE"] = "8672452DE1536FF4",
        ["Sounds/SPIDER:FALL"] = "71A28A44929E64AE",
        ["Sounds/PROPELLER:MOVE"] = "ABE00861A73674AA",
        ["Sounds/SLIME:MOVE"] = "65A4007CF216D77B",
        ["Sounds/SLIME:LAND"] = "A819EEDDBF063891",
        ["Sounds/SLUG:MOVE"] = "C0666CB45A029C16",
        ["Sounds/HOTDOG:MOVE"] = "6E1532047DE8636D",
        ["Sounds/FLAP01"] = "56DB4826B80F844D",
        ["Sounds/FLAP02"] = "37C1AA8C7F5D5A19",
    };

    /// <summary>
    /// Hashes the raw bytes of the floats without rounding, so a change in the last bit of one
    /// sample gives another result. Sixteen digits keep the first 8 of the hash's 32 bytes.
    /// </summary>
    private static string Fingerprint(ReadOnlySpan<float> samples) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples)))[..16];

    [Fact]
    public void Every_sound_event_a_placed_object_names_has_a_clip()
    {
        var named = new HashSet<string>();
        foreach (var level in new[] { ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires })
        {
            // Each game is disposed before the next level starts; only the collected strings
            // outlive it.
            using var game = new ContentGame(level);
            foreach (var scene in Scenes.LoadedScenes)
            foreach (var o in ContentGame.ObjectsOf(scene))
            foreach (var c in o.Components)
                named.UnionWith(SoundNames(c));
        }
        // The lookup goes by event name, which is what the components hold, while the tests above
        // go by clip name.
        var bank = Bank().AudioEvents.Select(e => e.EventName).ToHashSet();
        Assert.All(named, n => Assert.True(bank.Contains(n), $"no clip for '{n}'"));
    }

    /// <summary>The values of a component's text fields that name a sound event ("audio…" or "…sound…").</summary>
    private static IEnumerable<string> SoundNames(object component)
    {
        // Walks up the base classes one at a time because GetFields on a derived type leaves out
        // the private fields of its bases. DeclaredOnly then keeps inherited fields from turning
        // up twice. The walk stops before Component, whose own fields are not searched.
        for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            string n = field.Name.ToLowerInvariant();
            // The match ignores case and may fall anywhere in the name: a field called jumpSound
            // is read, one called audioVolume is not.
            if (!n.Contains("audioevent") && !n.Contains("sound")) continue;
            // A field holds either one name or an array of them. Null fields fail the type test,
            // and empty strings are left out as naming no sound.
            if (field.GetValue(component) is string s && s.Length > 0) yield return s;
            else if (field.GetValue(component) is string[] many) foreach (var m in many) if (m.Length > 0) yield return m;
        }
    }

    [Fact]
    public void The_generated_art_is_the_same_on_every_host()
    {
        static List<Color32[]> Draw()
        {
            EngineHost.Create();
            var sprites = new[] { WorldArt.Star, WorldArt.Crate, WorldArt.Pad, WorldArt.Plant, WorldArt.Satellite, WorldArt.Beacon, WorldArt.Bubble };
            var band = (Texture2D)Orbitkin.Content.Worlds.Planets.BandMaterial().MainTexture!;
            // ToList reads the pixels now, while this host is the current one; a lazy sequence
            // would be read only later, after the second host had been created.
            return sprites.Select(s => ((Texture2D)s.Texture).GetPixels32()).Append(band.GetPixels32()).Append(SceneryArt.StarTile().GetPixels32()).ToList();
        }
        var first = Draw();
        var second = Draw();
        // In a failure, images 0 to 6 are the sprites in the order listed above, 7 is the planet
        // band and 8 the star tile.
        for (int i = 0; i < first.Count; i++) Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"image {i} differs");
    }
}
