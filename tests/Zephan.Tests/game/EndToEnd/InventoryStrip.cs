using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>The game screen's inventory strip as drawn, checked against the inventory.</summary>
internal static class InventoryStrip
{
    public static readonly GlobalDefines.EItem[] KINDS =
        Enumerable.Range((int)GlobalDefines.EItem.EGG, (int)GlobalDefines.EItem.NUM_ITEMS).Select(i => (GlobalDefines.EItem)i).ToArray();

    private readonly record struct DrawnSlot(Rect Rect, string Icon, string Amount);

    /// <summary>The strip as the last frame drew it: one entry per slot background, with the icon and the count
    /// text drawn inside it, left to right.</summary>
    private static List<DrawnSlot> DrawnStrip()
    {
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        var backs = new Dictionary<InventoryHudItem, Rect>();
        var icons = new Dictionary<InventoryHudItem, string>();
        var amounts = new Dictionary<InventoryHudItem, string>();
        foreach (var c in list.Commands)
        {
            if (c.Source == null || c.Color.A <= 0f)
            {
                continue;
            }
            var obj = c.Source.SceneObject;
            var slot = obj.GetComponent<InventoryHudItem>();
            if (slot != null)
            {
                backs[slot] = c.Rect;
                continue;
            }
            var parent = obj.Transform.Parent;
            var owner = parent != null ? parent.SceneObject.GetComponent<InventoryHudItem>() : null;
            if (owner == null)
            {
                continue;
            }
            if (c.Kind == EUIDrawKind.Text)
            {
                amounts[owner] = amounts.GetValueOrDefault(owner, "") + c.Text;
            }
            else
            {
                icons[owner] = c.Texture;
            }
        }
        return backs.Select(kv => new DrawnSlot(kv.Value, icons.GetValueOrDefault(kv.Key, "?"), amounts.GetValueOrDefault(kv.Key, "?")))
            .OrderBy(s => s.Rect.X).ToList();
    }

    /// <summary>The screen rectangle the drawn slots take up, or none when no slot is drawn.</summary>
    public static Rect? DrawnSpan()
    {
        var drawn = DrawnStrip();
        if (drawn.Count == 0)
        {
            return null;
        }
        return Rect.MinMaxRect(drawn.Min(s => s.Rect.XMin), drawn.Min(s => s.Rect.YMin), drawn.Max(s => s.Rect.XMax), drawn.Max(s => s.Rect.YMax));
    }

    /// <summary>The drawn strip holds exactly one slot per kind held, in item order, with its icon and count, in one
    /// row of equal cells a cell and a spacing apart, centred on the strip's anchor.</summary>
    public static void AssertMatchesInventory(string step)
    {
        var held = KINDS.Where(k => Inventory.GetNumOfItems(k) > 0).ToArray();
        var drawn = DrawnStrip();
        string Describe() => step + ": held " + string.Join(" ", held.Select(k => k + "=" + Inventory.GetNumOfItems(k)))
            + "; drawn " + string.Join(" ", drawn.Select(s => s.Icon + "=" + s.Amount + "@" + s.Rect.X.ToString("0.#") + "," + s.Rect.Y.ToString("0.#")));
        Assert.True(held.Length == drawn.Count, Describe());
        for (int i = 0; i < held.Length; i++)
        {
            Assert.True(Inventory.GetItemIcon(held[i]) == drawn[i].Icon, Describe());
            Assert.True(Inventory.GetNumOfItems(held[i]).ToString() == drawn[i].Amount, Describe());
        }
        if (drawn.Count == 0)
        {
            return;
        }
        var root = ScreenGame._pInstance!.Transform.Find("InventoryRoot")!;
        var grid = root.GetComponent<GridLayoutGroup>()!;
        var corners = new Vector3[4];
        root.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        float scale = drawn[0].Rect.Width / grid.CellSize.X;
        float pitch = (grid.CellSize.X + grid.Spacing.X) * scale;
        for (int i = 0; i < drawn.Count; i++)
        {
            var r = drawn[i].Rect;
            Assert.True(MathF.Abs(r.Width - drawn[0].Rect.Width) < 0.01f && MathF.Abs(r.Height - grid.CellSize.Y * scale) < 0.01f, Describe());
            Assert.True(MathF.Abs(r.Y - drawn[0].Rect.Y) < 0.01f, Describe());
            Assert.True(MathF.Abs(r.X - (drawn[0].Rect.X + i * pitch)) < 0.01f, Describe());
        }
        float mid = (drawn[0].Rect.XMin + drawn[^1].Rect.XMax) / 2f;
        Assert.True(MathF.Abs(mid - (corners[0].X + corners[3].X) / 2f) < 0.01f, Describe());
        Assert.True(drawn[0].Rect.YMin >= corners[0].Y - 0.01f && drawn[0].Rect.YMax <= corners[1].Y + 0.01f, Describe());
        // Movers start from a slot's icon: the position it reports is the drawn one.
        for (int i = 0; i < held.Length; i++)
        {
            Vector3 p = ScreenGame.GetInvHudItemPosition(held[i]);
            Assert.True(drawn[i].Rect.Contains(new Vector2(p.X, p.Y)), Describe() + "; " + held[i] + " reported at " + p);
        }
    }
}
