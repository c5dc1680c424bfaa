using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The template browser: when it starts it lists every placeable template as an entry under its
/// own element (a grid lays them out), each with its thumbnail. Templates are read once.
/// </summary>
public class ed_TemplateBrowser : UiBehaviour
{
    public List<SceneObject> templates = new();

    protected internal override void OnFirstStart()
    {
        templates = ed_ResourceManager.LoadAll<SceneObject>();
        foreach (var template in templates)
        {
            if (template == null) continue;
            var rect = UiRect.Create(template.Name, null, new Vector2(100f, 100f));
            rect.Transform.SetParent(Transform, worldPositionStays: true);
            var item = rect.SceneObject.AddComponent<ed_TemplateBrowserItemButton>();
            item.asset = template;
            item.Initialize();
        }
    }
}
