using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

public class CloseUpFramingTests : ZephanTestBase
{
    private readonly (int w, int h) _screenBefore = (Input.ScreenWidth, Input.ScreenHeight);

    // The screen size is the process's own: the tests after these expect the one they started with.
    public override void Dispose()
    {
        (Input.ScreenWidth, Input.ScreenHeight) = _screenBefore;
        base.Dispose();
    }

    /// <summary>Every element of the canvas drawn this frame, as screen rectangles.</summary>
    private static List<(string name, Rect rect)> DrawnUnder(Canvas canvas)
    {
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        var found = new List<(string, Rect)>();
        foreach (var c in list.Commands)
        {
            if (c.Source == null || c.Color.A <= 0f)
            {
                continue;
            }
            for (var t = c.Source.Transform; t != null; t = t.Parent)
            {
                if (t == canvas.Transform)
                {
                    found.Add((c.Kind == EUIDrawKind.Text ? "'" + c.Text + "'" : c.Source.SceneObject.Name, c.Rect));
                    break;
                }
            }
        }
        return found;
    }

    private static void StartAt(Vector3 position)
    {
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, position.X);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, position.Y);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, position.Z);
        GameRun.Boot();
        GameRun.UntilStarted();
    }

    /// <summary>A HUD bar's screen rectangle.</summary>
    private static Rect Bar(string path)
    {
        var corners = new Vector3[4];
        ScreenGame._pInstance!.Transform.Find(path)!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>The panel's drawn elements that run off the screen or under the HUD's top bar or item strip.</summary>
    private static List<string> Cuts(Canvas panel, string at)
    {
        int w = Input.ScreenWidth, h = Input.ScreenHeight;
        var drawn = DrawnUnder(panel);
        Assert.True(drawn.Count > 0, "the panel is not drawn at " + at);
        var bars = new[] { ("top bar", Bar("TopBar")), ("item strip", Bar("InventoryRoot")) };
        var cuts = new List<string>();
        foreach (var (name, r) in drawn)
        {
            string where = $"{at} {name} {r.XMin:0},{r.YMin:0}..{r.XMax:0},{r.YMax:0}";
            if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f)
            {
                cuts.Add(where + " off the screen");
            }
            foreach (var (barName, bar) in bars)
            {
                if (r.YMin < bar.YMax - 0.5f && r.YMax > bar.YMin + 0.5f && r.XMin < bar.XMax && r.XMax > bar.XMin)
                {
                    cuts.Add(where + " under the " + barName);
                }
            }
        }
        cuts.AddRange(OutsideTheBoard(drawn, at));
        return cuts;
    }

    /// <summary>The panel's drawn elements that stick out of its background board.</summary>
    private static List<string> OutsideTheBoard(List<(string name, Rect rect)> drawn, string at)
    {
        var boards = drawn.Where(d => d.name == "Board").ToList();
        Assert.True(boards.Count == 1, "the panel has " + boards.Count + " boards at " + at);
        var board = boards[0].rect;
        var outside = new List<string>();
        foreach (var (name, r) in drawn)
        {
            if (r.XMin < board.XMin - 0.5f || r.YMin < board.YMin - 0.5f || r.XMax > board.XMax + 0.5f || r.YMax > board.YMax + 0.5f)
            {
                outside.Add($"{at} {name} {r.XMin:0},{r.YMin:0}..{r.XMax:0},{r.YMax:0} outside the board {board.XMin:0},{board.YMin:0}..{board.XMax:0},{board.YMax:0}");
            }
        }
        return outside;
    }

    /// <summary>Where the board comes nearer a side of the screen than the close-up's margin leaves.</summary>
    private static string? TooNearASide(Canvas panel, string at)
    {
        int w = Input.ScreenWidth;
        var board = DrawnUnder(panel).Single(d => d.name == "Board").rect;
        // The framing keeps a tenth of each half of the view; the follow lag may eat into it for a few frames.
        float least = w * 0.035f;
        return board.XMin < least || board.XMax > w - least
            ? $"{at} board {board.XMin:0}..{board.XMax:0} within {least:0} px of a side of {w}"
            : null;
    }

    /// <summary>Starts the close-up, then steps frames while it lasts and checks that the panel is drawn, and drawn
    /// whole inside the screen: from its first frame when the view it starts from showed the panel whole, else
    /// once the camera has moved in.</summary>
    private static void AssertPanelInsideDuringCloseUp(Canvas panel, Action begin, string what, Action<int>? eachFrame = null)
    {
        Engine.Step(GameRun.DT);
        var before = Cuts(panel, "before");
        Assert.Empty(OutsideTheBoard(DrawnUnder(panel), "before"));
        bool wholeBefore = before.Count == 0;
        begin();
        var rig = Camera.Main!.GetComponent<CameraRig>()!;
        var cuts = new List<string>();
        int frames = 0;
        bool entered = false;
        for (int i = 0; i < 1800; i++)
        {
            eachFrame?.Invoke(i);
            Engine.Step(GameRun.DT);
            bool closeUp = GameManager._pCurrentCamera == GameManager.ECamera.CLOSE_UP;
            if (!closeUp)
            {
                if (entered)
                {
                    break;
                }
                continue;
            }
            entered = true;
            if (rig.IsBlending && !wholeBefore)
            {
                continue;
            }
            cuts.AddRange(Cuts(panel, "frame " + i));
            if (!rig.IsBlending && TooNearASide(panel, "frame " + i) is { } near)
            {
                cuts.Add(near);
            }
            frames++;
        }
        Assert.True(entered, what + ": no close-up");
        // Once over, the close-up camera is back at its authored place for the next one.
        Assert.Equal(new Vector3(0f, 8f, -6.5f), GameManager._pCloseUpCamTrans!.GetComponent<VirtualCamera>()!.FollowOffset);
        Assert.NotEqual(GameManager.ECamera.CLOSE_UP, GameManager._pCurrentCamera);
        Assert.True(frames > 30, what + ": the close-up lasted only " + frames + " frames");
        Assert.True(cuts.Count == 0, what + " at " + Input.ScreenWidth + "x" + Input.ScreenHeight + ": cut\n" + string.Join("\n", cuts.Take(20)));
    }

    /// <summary>The phone shape the window opens at, a landscape window, the narrowest and the lowest the window allows, each
    /// with the player come up from the south, west, north or east (degrees clockwise from south).</summary>
    public static TheoryData<int, int, float> SizesAndSides(bool fromNorth)
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (180, 640), (1200, 320) })
        {
            foreach (float side in fromNorth ? new[] { 0f, 90f, 180f, 270f } : new[] { 0f, 90f, 270f })
            {
                data.Add(w, h, side);
            }
        }
        return data;
    }

    private static Vector3 Beside(Vector3 centre, float bearing, float distance) =>
        centre + new Vector3(MathF.Sin(bearing * MathX.Deg2Rad), 0f, -MathF.Cos(bearing * MathX.Deg2Rad)) * distance;

    [Theory]
    [MemberData(nameof(SizesAndSides), true)]
    public void TheQuestGiversCloseUpShowsItsWholeRequestPanel(int width, int height, float side)
    {
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
        StartAt(Beside(new Vector3(15.5f, 0f, 5f), side, 1.7f));
        var giver = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == "QUEST_GIVER_1");
        var line = giver.GetComponent<QuestLine>()!;
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        for (int i = 0; i < 600 && !line.CanSubmitItems(); i++)
        {
            Engine.Step(GameRun.DT);
        }
        Assert.True(line.CanSubmitItems(), "the first quest never took the fang");
        var canvas = giver._pSpeechBubble!.GetComponentInChildren<Canvas>()!;
        AssertPanelInsideDuringCloseUp(canvas, giver.Submit, "quest giver");
        Assert.Equal(0, Inventory.GetNumOfItems(GlobalDefines.EItem.FANG));
        Assert.Empty(_log.Errors);
    }

    // North of the shop stands its counter.
    [Theory]
    [MemberData(nameof(SizesAndSides), false)]
    public void TheShopsCloseUpShowsItsWholePricePanel(int width, int height, float side)
    {
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
        var shopAt = new Vector3(33.5f, 0f, 2.5f);
        GameRun.Boot();
        GameRun.UntilStarted();
        var tile = EngineObject.FindObjectsOfType<Tile>(true).Single(t =>
            MathF.Abs(t._pPosition.X - shopAt.X) < 7.5f && MathF.Abs(t._pPosition.Z - shopAt.Z) < 7.5f);
        tile.Unlock(false);
        var shop = EngineObject.FindObjectsOfType<InteractableShop>(true).Single();
        shop.Unlock(false);
        // As an unlock press or a restart leaves it: the price rows on show.
        shop._pInteractablePanel!.Setup(shop);
        GameManager._pPlayer!.Transform.Position = Beside(shopAt, side, 1.7f);
        foreach (var item in new[] { GlobalDefines.EItem.EGG, GlobalDefines.EItem.FANG, GlobalDefines.EItem.FUR, GlobalDefines.EItem.FUR })
        {
            Inventory.AddToInventory(item);
        }
        // The follow camera catches up with the moved player and the panel fades in.
        Engine.StepFrames(180, GameRun.DT);
        Assert.True(shop._pInteractablePanel!._pIsShowing);
        var canvas = shop.GetComponentsInChildren<Canvas>(true).Single();
        AssertPanelInsideDuringCloseUp(canvas, shop.OnSellPressed, "shop");
        Assert.Equal(0, Inventory.GetNumOfItems(GlobalDefines.EItem.FUR));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AWindowResizedDuringTheCloseUpKeepsThePanelInside()
    {
        StartAt(Beside(new Vector3(15.5f, 0f, 5f), 90f, 1.7f));
        var giver = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == "QUEST_GIVER_1");
        var line = giver.GetComponent<QuestLine>()!;
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        for (int i = 0; i < 600 && !line.CanSubmitItems(); i++)
        {
            Engine.Step(GameRun.DT);
        }
        var canvas = giver._pSpeechBubble!.GetComponentInChildren<Canvas>()!;
        // Narrowed to the least width the window allows once the camera is in, then widened to landscape.
        AssertPanelInsideDuringCloseUp(canvas, giver.Submit, "quest giver", i =>
        {
            if (i == 60)
            {
                Input.ScreenWidth = 180;
                Input.ScreenHeight = 700;
            }
            else if (i == 90)
            {
                Input.ScreenWidth = 1400;
                Input.ScreenHeight = 700;
            }
        });
        Assert.Equal(1400, Input.ScreenWidth);
        Assert.Equal(0, Inventory.GetNumOfItems(GlobalDefines.EItem.FANG));
        Assert.Empty(_log.Errors);
    }
}
