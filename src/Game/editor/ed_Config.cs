using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>The editor's fixed configuration: where templates and bundles live, and which component types the inspector hides.</summary>
public static class ed_Config
{
    /// <summary>The resource folders of the placeable templates.</summary>
    public static readonly string[] Resource_Folder_Paths = { "Placeable" };

    public static readonly string[] AssetBundle_Names = { "TestAssets" };

    /// <summary>Below the content folder.</summary>
    public static readonly string[] AssetBundle_SearchDirectories = { "Assets/AssetBundles/" };

    /// <summary>Exact component types the inspector does not show (their own engine settings are not level data).</summary>
    public static readonly HashSet<Type> IgnoredComponentsInInspector = new()
    {
        typeof(Component), typeof(Behaviour),
        typeof(MeshHolder), typeof(MeshRenderer), typeof(SpriteRenderer), typeof(LineRenderer), typeof(TextMesh), typeof(Renderer),
        typeof(BodyModelRenderer), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(Camera),
        typeof(Body2D), typeof(Collider), typeof(CircleCollider), typeof(BoxCollider), typeof(PolygonCollider),
        typeof(Joint2D), typeof(DistanceJoint), typeof(SpringJoint), typeof(HingeJoint), typeof(SliderJoint),
        typeof(AudioSource), typeof(AudioListener), typeof(Animator),
        typeof(UiRect), typeof(UiCanvas), typeof(UiImage), typeof(UiText), typeof(UiButton),
        typeof(Worlds.World),
    };
}
