using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// One node of the universe map: a world system, whose level is the scene <see cref="scene"/>. Placed
/// under its constellation. On the map it shows its collected stars: they bounce out one after the
/// other when the system comes near the centre of the background view, and fold back when the map
/// closes.
/// </summary>
public class WorldSystem : Behaviour
{
    public enum StarState
    {
        /// <summary>The map is closed.</summary>
        Inactive = 0,

        /// <summary>The map is open; the stars are not revealed yet.</summary>
        Active = 1,

        /// <summary>The stars are revealed.</summary>
        Visible = 2,
    }

    /// <summary>Seconds each star takes to bounce out, and before the first one starts.</summary>
    public const float ShowDuration = 0.8f, ShowDelay = 0.6f;

    /// <summary>Seconds between two stars starting to bounce out.</summary>
    public const float ShowStagger = 0.2f;

    /// <summary>Seconds the stars take to fold back.</summary>
    public const float HideDuration = 0.3f;

    /// <summary>Squared viewport distance from the centre within which the stars are revealed.</summary>
    public const float RevealRadiusSquared = 0.2f;

    /// <summary>The level scene of this system (its key in the game manager's scene table).</summary>
    public string scene = "";

    /// <summary>Map position relative to the constellation, universe units.</summary>
    public Vector2 position;

    /// <summary>Stars collected here, 0 to 3.</summary>
    public int stars;

    /// <summary>One per star slot on the map; child 0 of each is the filled-star image.</summary>
    public SpriteRenderer[] starsRenderer = Array.Empty<SpriteRenderer>();

    /// <summary>The system's sun has come out.</summary>
    public bool sun;

    private Vector3[] starsPosition = Array.Empty<Vector3>();
    private readonly UnscaledTimer starsDisplaytimer = new();
    private StarState starState = StarState.Inactive;

    /// <summary>The star display's state.</summary>
    public StarState DisplayState => starState;

    /// <summary>The stars' animation runs.</summary>
    public bool IsStarAnimationRunning => starsDisplaytimer.running;

    /// <summary>Each star's authored place is kept; the stars wait folded in and switched off.</summary>
    protected internal override void OnFirstStart()
    {
        starsPosition = new Vector3[starsRenderer.Length];
        for (int k = 0; k < starsRenderer.Length; k++)
        {
            var star = starsRenderer[k];
            if (star == null) continue;
            starsPosition[k] = star.Transform.LocalPosition;
            star.Transform.LocalPosition = Vector3.Zero;
            star.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Changes the star display. Revealing switches the stars on, each filled when collected, and
    /// starts the bounce; closing the map starts the fold.
    /// </summary>
    public void DisplayStars(StarState state)
    {
        if (state == StarState.Visible && starState != StarState.Visible)
        {
            starsDisplaytimer.Reset();
            for (int k = 0; k < starsRenderer.Length; k++)
            {
                var star = starsRenderer[k];
                if (star == null) continue;
                star.SceneObject.SetActive(true);
                if (star.Transform.ChildCount > 0) star.Transform.GetChild(0).SceneObject.SetActive(k < stars);
            }
        }
        else if (state == StarState.Inactive && starState != StarState.Inactive)
        {
            starsDisplaytimer.Reset();
        }
        starState = state;
    }

    protected internal override void OnFrame()
    {
        if (stars > 0 && starState == StarState.Active && !starsDisplaytimer.running && NearViewCentre()) DisplayStars(StarState.Visible);
        if (!starsDisplaytimer.running) return;

        float t = starsDisplaytimer.elapsed;
        bool show = starState == StarState.Visible;
        float duration = show ? ShowDuration : HideDuration;
        float delay = show ? ShowDelay : 0f;
        float u = MathF.Max(t - delay, 0f);
        for (int k = 0; k < starsRenderer.Length; k++)
        {
            var star = starsRenderer[k];
            var stored = k < starsPosition.Length ? starsPosition[k] : Vector3.Zero;
            if (show)
            {
                float tk = MathF.Min(u, ShowDuration);
                if (star != null)
                    star.Transform.LocalPosition = new Vector3(
                        Interpolate.EaseOutBounce2(0f, stored.x, tk, ShowDuration),
                        Interpolate.EaseOutBounce2(0f, stored.y, tk, ShowDuration),
                        star.Transform.LocalPosition.z);
                delay += ShowStagger;
                u -= MathF.Min(u, ShowStagger);
            }
            else if (star != null)
            {
                float tk = MathF.Min(u, HideDuration);
                star.Transform.LocalPosition = new Vector3(
                    Interpolate.Linear(stored.x, -stored.x, tk, HideDuration),
                    Interpolate.Linear(stored.y, -stored.y, tk, HideDuration),
                    star.Transform.LocalPosition.z);
            }
        }

        if (t > duration + delay) FinishAnimation();
    }

    /// <summary>Switched off mid-fold (the map's constellations go when it has closed): the fold ends at once.</summary>
    protected internal override void OnDisabled()
    {
        if (starState != StarState.Inactive || !starsDisplaytimer.running) return;
        for (int k = 0; k < starsRenderer.Length; k++)
            if (starsRenderer[k] != null) starsRenderer[k].Transform.LocalPosition = new Vector3(0f, 0f, starsRenderer[k].Transform.LocalPosition.z);
        FinishAnimation();
    }

    private void FinishAnimation()
    {
        starsDisplaytimer.Stop();
        if (starState != StarState.Inactive) return;
        foreach (var star in starsRenderer)
            if (star != null) star.SceneObject.SetActive(false);
    }

    /// <summary>The system appears near the centre of the background camera's view.</summary>
    private bool NearViewCentre()
    {
        var gm = GameManager.Instance;
        var camera = gm.OrNull()?.backgroundCamera;
        if (camera == null) return false;
        var v = camera.WorldToViewport(Transform.Position);
        float dx = v.x - 0.5f, dy = v.y - 0.5f;
        return dx * dx + dy * dy < RevealRadiusSquared;
    }
}
