using System.Numerics;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;
using Lingmu.Game.Core;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Shop;

/// <summary>
/// The shop panel: the jewel packs, the pill tab, the credit tip and the placed order's card, with the
/// shop component behind them.
/// </summary>
public static class ShopPanelBuilder
{
    public const int ShopRows = 8;

    public static SceneObject Build(Scene scene)
    {
        const float height = 1040;
        var panel = SceneKit.WidePanelFrame(scene, "ShopPanel", "shop.title", height, titleWritten: true);
        SceneKit.Text(scene, panel, "SandboxNote", new Vector2(0, -height / 2 + 112), new Vector2(600, 40),
            "shop.sandbox", 24f, Palette.Cinnabar);
        var rows = SceneKit.Node(scene, panel, "JewelRows", new Vector2(0, 20), new Vector2(620, 800));
        for (var i = 0; i < ShopRows; i++)
        {
            var position = new Vector2(i % 2 == 0 ? -152 : 152, -300 + i / 2 * 200);
            var row = SceneKit.Panel(scene, rows, "pay_" + (i + 1), position, new Vector2(290, 184), Palette.PaperDark, 20f);
            // Children by index: 0 icon, 1 frame, 2 name, 3 price (the shop fills 2 and 3).
            SceneKit.Panel(scene, row.SceneObject, "Icon", new Vector2(0, -42), new Vector2(64, 64), Palette.Jade, art: ArtKeys.JewelSpark).RaycastTarget = false;
            SceneKit.Panel(scene, row.SceneObject, "Frame", Vector2.Zero, new Vector2(290, 184), Palette.Gold.WithAlpha(0.5f), 20f, art: ArtKeys.Frame).RaycastTarget = false;
            SceneKit.PlainText(scene, row.SceneObject, "Name", new Vector2(0, 18), new Vector2(270, 44), "", 30f, Palette.Ink);
            SceneKit.PlainText(scene, row.SceneObject, "Price", new Vector2(0, 62), new Vector2(270, 40), "", 28f, Palette.Cinnabar);
            row.SceneObject.AddComponent<Button>();
            // Reads the row's name when enabled and binds its click to the pay request.
            row.SceneObject.AddComponent<Handle>();
        }
        PillShopBuilder.Build(scene, panel, height);
        var tip = SceneKit.Panel(scene, null, "PayTip", new Vector2(360, 420), new Vector2(520, 90), Palette.Jade, 24f);
        // The shop shows this key's text for a credit, or a message of its own in its place.
        SceneKit.Text(scene, tip.SceneObject, "Text", Vector2.Zero, new Vector2(500, 80), "shop.paid", 32f, Palette.Paper);
        tip.RaycastTarget = false;
        tip.SceneObject.SetActive(false);

        var pay = scene.CreateObject("Pay").AddComponent<Pay>();
        pay.jewelContent = rows;
        pay.textTip = tip.SceneObject;
        pay.orderView = BuildOrderView(scene, panel);
        return panel;
    }

    /// <summary>The placed order, over the rows until closed.</summary>
    private static ShopOrderView BuildOrderView(Scene scene, SceneObject panel)
    {
        // Opaque paper: the rows behind must not show through.
        var card = SceneKit.Panel(scene, panel, "ShopOrder", new Vector2(0, 40), new Vector2(600, 620), Palette.Paper, 24f);
        var node = card.SceneObject;
        node.SetActive(false);
        SceneKit.Panel(scene, node, "OrderFrame", Vector2.Zero, new Vector2(600, 620), Palette.Gold.WithAlpha(0.7f), 24f, art: ArtKeys.Frame).RaycastTarget = false;
        SceneKit.Text(scene, node, "OrderTitle", new Vector2(0, -250), new Vector2(540, 56), "shop.order.title", 36f, Palette.Ink);
        var view = node.AddComponent<ShopOrderView>();
        view.pack = SceneKit.PlainText(scene, node, "OrderPack", new Vector2(0, -180), new Vector2(540, 50), "", 32f, Palette.Ink);
        view.price = SceneKit.PlainText(scene, node, "OrderPrice", new Vector2(0, -125), new Vector2(540, 44), "", 30f, Palette.Cinnabar);
        view.link = SceneKit.PlainText(scene, node, "OrderLink", new Vector2(0, -45), new Vector2(540, 100), "", SceneKit.MinFontSize, Palette.Jade);
        view.status = SceneKit.PlainText(scene, node, "OrderStatus", new Vector2(0, 55), new Vector2(540, 70), "", 26f, Palette.InkSoft);
        view.openAgain = SceneKit.Button(scene, node, "OrderOpenAgain", new Vector2(-140, 160), new Vector2(250, 80), "shop.order.open", Palette.Jade, 30f);
        view.copy = SceneKit.Button(scene, node, "OrderCopy", new Vector2(140, 160), new Vector2(250, 80), "shop.order.copy", Palette.Gold, 30f);
        view.close = SceneKit.Button(scene, node, "OrderClose", new Vector2(0, 255), new Vector2(250, 70), "shop.order.close", Palette.InkSoft, 28f);
        view.link.Wrap = true;
        view.status.Wrap = true;
        return view;
    }
}
