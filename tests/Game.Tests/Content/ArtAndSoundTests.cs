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
        var first = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => e.AudioClip!.Samples.ToArray());
        var second = Bank().AudioEvents.ToDictionary(e => e.AudioClip!.Name, e => e.AudioClip!.Samples.ToArray());
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, samples) in first)
        {
            float peak = samples.Max(MathF.Abs);
            Assert.True(MathF.Abs(20f * MathF.Log10(peak) + 3f) < 0.1f, $"{name} peaks at {20f * MathF.Log10(peak):F2} dBFS");
            Assert.True(samples.AsSpan().SequenceEqual(second[name]), $"{name} differs between hosts");
        }
    }

    [Fact]
    public void Every_sound_event_a_placed_object_names_has_a_clip()
    {
        var named = new HashSet<string>();
        foreach (var level in new[] { ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires })
        {
            using var game = new ContentGame(level);
            foreach (var scene in Scenes.LoadedScenes)
            foreach (var o in ContentGame.ObjectsOf(scene))
            foreach (var c in o.Components)
                named.UnionWith(SoundNames(c));
        }
        var bank = Bank().AudioEvents.Select(e => e.EventName).ToHashSet();
        Assert.All(named, n => Assert.True(bank.Contains(n), $"no clip for '{n}'"));
    }

    /// <summary>The values of a component's text fields that name a sound event ("audio…" or "…sound…").</summary>
    private static IEnumerable<string> SoundNames(object component)
    {
        for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            string n = field.Name.ToLowerInvariant();
            if (!n.Contains("audioevent") && !n.Contains("sound")) continue;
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
            return sprites.Select(s => ((Texture2D)s.Texture).GetPixels32()).Append(band.GetPixels32()).Append(SceneryArt.StarTile().GetPixels32()).ToList();
        }
        var first = Draw();
        var second = Draw();
        for (int i = 0; i < first.Count; i++) Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"image {i} differs");
    }
}
