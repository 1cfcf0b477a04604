/*
 * Builds the panel of online players: a scroll list and one hidden entry that LeaderBoardUI copies
 * for each user name it receives. The view sits on the scroll object and gets the template,
 * content and scroll view once it has been added, since its base class does nothing on enable
 * while content is null.
 */
using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Chat;

/// <summary>
/// The players online: one entry each, with level, realm, power and whether they are on.
/// </summary>
public static class OnlinePanelBuilder
{
    public static SceneObject Build(Scene scene)
    {
        const float height = 1000;
        var panel = SceneKit.WidePanelFrame(scene, "OnlinePanel", "online.title", height);
        var scroll = SceneKit.ScrollList(scene, panel, "OnlineScroll", "OnlineContent", new Vector2(0, 40), new Vector2(620, 840));
        scroll.Spacing = 8f;

        var template = SceneKit.Panel(scene, panel, "UserEntry", Vector2.Zero, new Vector2(580, 84), Palette.PaperDark, 16f);
        template.RaycastTarget = false;
        var entry = template.SceneObject.AddComponent<UserBoxUI>();
        // The radius of 28 is half the 56 side, which rounds the square into a disc.
        entry.head = SceneKit.Panel(scene, template.SceneObject, "Head", new Vector2(-250, 0), new Vector2(56, 56), Palette.Jade, 28f);
        entry.uname = SceneKit.PlainText(scene, template.SceneObject, "Name", new Vector2(-40, 0), new Vector2(340, 50), "", 28f, Palette.Ink, TextAlign.Left);
        // Positions count from the entry's centre with y growing downwards, so level stands above
        // cultivation. LeaderBoardUI fills in only the name, so these texts stay empty.
        entry.level = SceneKit.PlainText(scene, template.SceneObject, "Level", new Vector2(150, -14), new Vector2(120, 30), "", SceneKit.MinFontSize, Palette.InkSoft);
        entry.cultivation = SceneKit.PlainText(scene, template.SceneObject, "Cultivation", new Vector2(150, 14), new Vector2(120, 30), "", SceneKit.MinFontSize, Palette.InkSoft);
        entry.power = SceneKit.PlainText(scene, template.SceneObject, "Power", new Vector2(60, 0), new Vector2(80, 30), "", SceneKit.MinFontSize, Palette.Cinnabar);
        // The two state labels share one spot, so only one may be active at a time; LeaderBoardUI
        // sets both on each redraw.
        entry.isActive = SceneKit.Text(scene, template.SceneObject, "Online", new Vector2(240, 0), new Vector2(80, 40), "online.on", 24f, Palette.Jade).SceneObject;
        entry.disActive = SceneKit.Text(scene, template.SceneObject, "Offline", new Vector2(240, 0), new Vector2(80, 40), "online.off", 24f, Palette.InkWash).SceneObject;
        entry.disActive.SetActive(false);
        // Only the copies are shown; SetEntryCount activates each one it makes.
        template.SceneObject.SetActive(false);

        var view = scroll.SceneObject.AddComponent<LeaderBoardUI>();
        view.chatBoxPre = template.SceneObject;
        view.content = scroll.Content;
        view.scrollRect = scroll;
        return panel;
    }
}
