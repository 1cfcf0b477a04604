/*
 * Builds the pill half of the shop panel and fills in the PillShopView that runs it. Build needs
 * the panel to hold JewelRows, SandboxNote and Title already, since it looks them up by name. It
 * then adds the two tab buttons and one row per sold pill; switching, buying and refreshing are
 * left to the view.
 */
using System.Numerics;
using GameData;
using Lingmu.Engine.Scenes;
using Lingmu.Game.Scenes;

namespace Lingmu.Game.Shop;

/// <summary>The shop panel's two tabs at its foot: the jewel packs (仙玉) and the pills (丹药, "PillShop").</summary>
public static class PillShopBuilder
{
    public static void Build(Scene scene, SceneObject shopPanel, float height)
    {
        var jewelRows = shopPanel.FindDescendant("JewelRows")!;
        var view = shopPanel.AddComponent<PillShopView>();
        view.jewelContent = jewelRows;
        view.jewelOnly = [shopPanel.FindDescendant("SandboxNote")!];
        view.title = shopPanel.FindDescendant("Title")!.RequireComponent<Engine.Ui.Label>();
        view.affordable = Palette.Jade;
        view.unaffordable = Palette.InkWash;
        // These starting colours match what ShowTab(false) sets: the open tab in the affordable
        // colour, the other in the unaffordable one.
        view.jewelTab = SceneKit.Button(scene, shopPanel, "JewelTab", new Vector2(-120, height / 2 - 62), new Vector2(220, 72), "shop.tab.jewels", Palette.Jade, 30f);
        view.pillTab = SceneKit.Button(scene, shopPanel, "PillShop", new Vector2(120, height / 2 - 62), new Vector2(220, 72), "shop.tab.pills", Palette.InkWash, 30f);

        var content = SceneKit.Node(scene, shopPanel, "PillRows", new Vector2(0, 0), new Vector2(620, 800));
        view.pillContent = content;
        var pops = new DataTableStore(scene.Host.Services.Get<GameTables>());
        pops.Load();
        // Only the pills the game has a use for are shown.
        var list = pops.GetList<Pop>().Where(PillShop.IsSold).ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var pop = list[i];
            // Centres are 152 apart for rows 146 high, leaving a gap of 6: index 0 sits at -330,
            // index 3 at 126.
            var row = SceneKit.Panel(scene, content, "Pill_" + pop.ID, new Vector2(0, -330 + i * 152), new Vector2(610, 146), Palette.PaperDark, 20f);
            row.RaycastTarget = false;
            SceneKit.Panel(scene, row.SceneObject, "Icon", new Vector2(-262, 0), new Vector2(64, 64), Palette.Cinnabar, 32f, art: ArtKeys.PowerSpark).RaycastTarget = false;
            // The view finds Name, Description and Price by these names under the buy button's
            // parent; a renamed label would silently stop being rewritten.
            SceneKit.Text(scene, row.SceneObject, "Name", new Vector2(-70, -44), new Vector2(300, 44), Localization.GameText.NamePrefix + pop.Name, 34f, Palette.Ink, Engine.Ui.TextAlign.Left);
            var description = SceneKit.Text(scene, row.SceneObject, "Description", new Vector2(-70, 2), new Vector2(300, 40), Localization.GameText.NamePrefix + pop.Description, 30f, Palette.InkSoft, Engine.Ui.TextAlign.Left);
            description.Wrap = true;
            var price = SceneKit.PlainText(scene, row.SceneObject, "Price", new Vector2(-70, 46), new Vector2(300, 36), "", 30f, Palette.Cinnabar, Engine.Ui.TextAlign.Left);
            SceneKit.Bind(price, "shop.pill.price", () => [pop.Price, pop.Count]);
            var owned = SceneKit.PlainText(scene, row.SceneObject, "Owned", new Vector2(176, -40), new Vector2(230, 36), "", 30f, Palette.Jade);
            // The view writes the price into the caption.
            var buy = SceneKit.PlainButton(scene, row.SceneObject, "BuyPill_" + pop.ID, new Vector2(176, 24), new Vector2(236, 68), SceneKit.Strings(scene)["shop.pill.buy"], Palette.Jade, 30f);
            // The view's Start hooks up Buy only for rows in this list by then.
            view.rows.Add(new PillShopView.Row(pop, buy, owned));
        }
        view.message = SceneKit.PlainText(scene, content, "PillMessage", new Vector2(0, 400), new Vector2(600, 40), "", 30f, Palette.Cinnabar);
        // The panel opens on the jewel packs; ShowTab switches this node on.
        content.SetActive(false);
    }
}
