using Raylib_cs;
using Orbitkin.Engine.Timing;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Engine.Raylib;

/// <summary>A small planet with an orbiting moon and a star field, drawn until the scene renderer is plugged in.</summary>
public static class PlaceholderScene
{
    public static void Draw()
    {
        int w = Rl.GetScreenWidth();
        int h = Rl.GetScreenHeight();
        var centre = new System.Numerics.Vector2(w * 0.5f, h * 0.55f);

        // Stars on a fixed pseudo-random grid so the field does not flicker.
        for (int i = 0; i < 120; i++)
        {
            int x = (int)((uint)(i * 2654435761u) % (uint)Math.Max(w, 1));
            int y = (int)((uint)(i * 40503u * 7919u) % (uint)Math.Max(h, 1));
            Rl.DrawPixel(x, y, new Color(200, 210, 255, 255));
        }

        float radius = Math.Min(w, h) * 0.22f;
        Rl.DrawCircleV(centre, radius + 14, new Color(60, 120, 200, 90));
        Rl.DrawCircleV(centre, radius, new Color(94, 70, 160, 255));
        Rl.DrawCircleSector(centre, radius, 180, 360, 48, new Color(88, 186, 96, 255));

        float a = Clock.UnscaledTime * 0.8f;
        var moon = centre + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius * 1.7f);
        Rl.DrawCircleV(moon, radius * 0.18f, new Color(230, 224, 200, 255));
        Rl.DrawRectangle((int)centre.X - 6, (int)(centre.Y - radius - 22), 12, 22, new Color(245, 245, 250, 255));
        Rl.DrawText("Orbitkin", 24, 20, 32, new Color(245, 240, 255, 255));
    }
}
