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

    /// <summary>
    /// Exact component types the inspector does not show unless the full inspector is on: the
    /// planet, and every engine component but the transform (it has its own editor) and the light.
    /// Their settings belong to the templates, not to level data. A subtype of a listed type is shown.
    /// </summary>
    public static readonly HashSet<Type> IgnoredComponentsInInspector = new()
    {
        // Bases.
        typeof(Component), typeof(Behaviour),
        // Rendering.
        typeof(Renderer), typeof(MeshHolder), typeof(MeshRenderer), typeof(SpriteRenderer), typeof(LineRenderer),
        typeof(BodyModelRenderer), typeof(TextMesh), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(Camera),
        // Physics.
        typeof(Body2D), typeof(Collider), typeof(CircleCollider), typeof(BoxCollider), typeof(PolygonCollider),
        typeof(Joint2D), typeof(AxisJoint2D), typeof(DistanceJoint), typeof(SpringJoint), typeof(HingeJoint), typeof(SliderJoint),
        // Audio and animation.
        typeof(AudioSource), typeof(AudioListener), typeof(Animator),
        // The interface toolkit.
        typeof(UiBehaviour), typeof(UiRect), typeof(UiCanvas), typeof(UiCanvasGroup), typeof(UiCanvasScaler), typeof(UiEventSystem),
        typeof(UiGraphic), typeof(UiImage), typeof(UiRawImage), typeof(UiText), typeof(UiInputCaret),
        typeof(UiRectMask), typeof(UiMask),
        typeof(UiLayoutGroup), typeof(UiLinearLayout), typeof(UiHorizontalLayout), typeof(UiVerticalLayout), typeof(UiGridLayout),
        typeof(UiLayoutElement), typeof(UiContentSizeFitter), typeof(UiScrollRect),
        typeof(UiSelectable), typeof(UiButton), typeof(UiToggle), typeof(UiToggleGroup), typeof(UiSlider), typeof(UiInputField),
        // The game's planet component.
        typeof(Worlds.World),
    };
}
