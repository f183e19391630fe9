/*
 * Puts the upgrade screen on a headless host and reads back how many of a row's indicators are
 * lit. Build creates the scene objects in the callback it gives Kit.Host, links them to the
 * screen's components, and steps the host once before it returns. Lit then looks at the lists held
 * by the returned UpgradePowerUpLvl, with the same row order as Rows.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Engine;

namespace NitroLanes.Tests.Progress;

/// <summary>
/// A bare upgrade screen: three upgrade buttons and a back button, three price buttons with labels,
/// three rows of ten indicators (images off), the get-more message and the dialog on top.
/// </summary>
internal static class UpgradeFixture
{
    /// <summary>
    /// The index is the row number throughout: 0 nitrous, 1 double, 2 magnet, here, in lists[r] and
    /// in Lit.
    /// </summary>
    public static readonly string[] Rows = ["Nitrous", "Double", "Magnet"];

    public static HeadlessHost Build(out UpgradePowerUpLvl shop)
    {
        // A lambda cannot capture an out parameter, so the component leaves the callback through
        // this local.
        UpgradePowerUpLvl? made = null;
        var host = Kit.Host(s =>
        {
            var canvas = Kit.Canvas(s);
            var levels = s.Create("UILvls", canvas);
            var rows = levels.Add(new UILevels_Upgrade());
            // These are the component's own lists, in Rows order, so adding to lists[r] fills the
            // component.
            List<SceneObject?>[] lists = [rows.Nitrous_UpgradeOn_Imgs, rows.Double_UpgradeOn_Imgs, rows.Magnet_UpgradeOn_Imgs];
            for (int r = 0; r < 3; r++)
                for (int i = 0; i < 10; i++)
                {
                    var indicator = s.Create(Rows[r] + "Lvl" + i, levels);
                    // Starting dark means that a lit indicator was switched on by the screen's
                    // code.
                    indicator.Add(new UiImage { Enabled = false });
                    lists[r].Add(indicator);
                }

            var prices = s.Create("Prices", canvas).Add(new PowerUpLvlPrices());
            // The labels start blank, so a price that a test reads was written by the screen.
            prices.nitrous_Price = ShopFixture.Button(s, canvas, "NitrousPrice", new(200, 400), label: "");
            prices.double_Price = ShopFixture.Button(s, canvas, "DoublePrice", new(200, 200), label: "");
            prices.magnet_Price = ShopFixture.Button(s, canvas, "MagnetPrice", new(200, 0), label: "");

            var c = new UpgradePowerUpLvl
            {
                N_Btn = ShopFixture.Button(s, canvas, "NitrousUp", new(-200, 400)),
                D_Btn = ShopFixture.Button(s, canvas, "DoubleUp", new(-200, 200)),
                M_Btn = ShopFixture.Button(s, canvas, "MagnetUp", new(-200, 0)),
                back_Btn = ShopFixture.Button(s, canvas, "Back", new(0, -500)),
                UILvls_Script = levels,
            };
            var getMore = s.Create("GetMore", canvas);
            getMore.Hide();
            c.getMore = getMore;

            var dialog = Kit.Widget(s, canvas, "UpgradeDialog", UiRect.Stretch());
            c.ok = ShopFixture.Button(s, dialog, "Ok", new(-100, -300));
            c.cancel = ShopFixture.Button(s, dialog, "Cancel", new(100, -300));
            dialog.Hide();
            c.pause_everything = dialog;

            // Added last, once its references are set, so it does not join the scene half linked.
            s.Create("UpgradeShop", canvas).Add(c);
            made = c;
        });
        shop = made!;
        host.Step();
        return host;
    }

    /// <summary>How many indicators of a row are lit, and whether they are the first ones.</summary>
    public static int Lit(this UpgradePowerUpLvl shop, int row)
    {
        var list = row == 0 ? shop.Nitrous_UpgradeOn : row == 1 ? shop.Double_UpgradeOn : shop.Magnet_UpgradeOn;
        int lit = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i]!.Get<UiImage>()!.Enabled) continue;
            Assert.Equal(lit, i); // lit from the first one on, with no gap
            lit++;
        }
        return lit;
    }
}
