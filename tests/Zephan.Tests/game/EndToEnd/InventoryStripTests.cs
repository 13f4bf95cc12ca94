using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>Runs queued work inside the frame's update pass, where pickups, hand-ins and sales change the inventory.</summary>
public sealed class InUpdate : Component
{
    public readonly List<Action> _pending = new();

    protected override void Update()
    {
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var a in now)
        {
            a();
        }
    }
}

public class InventoryStripTests : ZephanTestBase
{
    private static readonly GlobalDefines.EItem[] KINDS =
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

    /// <summary>The drawn strip holds exactly one slot per kind held, in item order, with its icon and count, in one
    /// row of equal cells a cell and a spacing apart, centred on the strip's anchor.</summary>
    private static void AssertStripMatchesInventory(string step)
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

    /// <summary>One change: add one item of a kind, or take some of a kind away.</summary>
    private static Action RandomChange(Random rng)
    {
        var kind = KINDS[rng.Next(KINDS.Length)];
        if (rng.Next(3) == 0)
        {
            int amount = rng.Next(1, 4);
            return () => Inventory.RemoveFromInventory(kind, amount);
        }
        return () => Inventory.AddToInventory(kind);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void AfterEveryChangeTheNextDrawnFrameShowsOneSlotPerKindHeldInOrderSideBySide(int seed)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var driver = new SceneObject("InUpdate").AddComponent<InUpdate>();
        var rng = new Random(seed);
        AssertStripMatchesInventory("start");

        for (int step = 0; step < 60; step++)
        {
            // A burst of changes in one frame, or a single one; between frames or inside the update pass.
            int n = rng.Next(4) == 0 ? rng.Next(2, 5) : 1;
            bool inFrame = rng.Next(2) == 0;
            for (int i = 0; i < n; i++)
            {
                var change = RandomChange(rng);
                if (inFrame)
                {
                    driver._pending.Add(change);
                }
                else
                {
                    change();
                }
            }
            Frame(GameRun.DT);
            AssertStripMatchesInventory("step " + step);
            int idle = rng.Next(3);
            for (int i = 0; i < idle; i++)
            {
                Frame(GameRun.DT);
                AssertStripMatchesInventory("step " + step + " +" + (i + 1));
            }
            if (step == 30)
            {
                // The counts come back from the store after a restart and the strip shows them on its first frame.
                var before = KINDS.Select(Inventory.GetNumOfItems).ToArray();
                GameRun.QuitAndRestart();
                GameRun.UntilStarted();
                Assert.Equal(before, KINDS.Select(Inventory.GetNumOfItems));
                AssertStripMatchesInventory("after restart");
                driver = new SceneObject("InUpdate").AddComponent<InUpdate>();
            }
        }
        Assert.Empty(_log.Errors);
    }
}
