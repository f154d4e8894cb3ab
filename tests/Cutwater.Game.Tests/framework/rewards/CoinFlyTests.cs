/*
 * Exercises the coin fly that shows a payment: coins appear around a payer, move to the counter
 * and raise its number as they land. Payment builds the small canvas by hand, and each test calls
 * AnimStart with the old total and the amount, then steps frames and reads AnimMode, ImgCoinList
 * and the counter's TmpNum. The phases run in a fixed order, fifteen frames of spawning, one to
 * switch to COIN_MOVE, then flight and END, so the frame counts in the tests depend on it.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;
using static Vantrel.CoinGetAnimScript;

namespace Cutwater.Game.Tests;

public sealed class CoinFlyTests
{
    /// <summary>A canvas with a counter near the top right and a payer at the middle, as on the clear panel.</summary>
    sealed class Payment : IDisposable
    {
        /// <summary>
        /// No scene is loaded, so the objects made below are the ones under test. Payment owns this
        /// run and disposes it.
        /// </summary>
        public readonly GameRun Run = new(loadScene: false);
        public readonly UICoinScript Counter;
        public readonly CoinGetAnimScript Anim;
        public readonly RectTransform Payer;
        public readonly RectTransform Goal;

        public Payment()
        {
            var h = Run.Host;
            var canvas = h.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var goal = h.CreateObject("TxtCoin", canvas);
            Goal = goal.AddComponent<RectTransform>();
            Goal.anchoredPosition = new Vector2(380, 860);
            goal.AddComponent<Text>();
            Counter = goal.AddComponent<UICoinScript>();
            var panel = h.CreateObject("Panel", canvas);
            panel.AddComponent<RectTransform>().sizeDelta = new Vector2(900, 1100);
            var payer = h.CreateObject("Payer", panel);
            Payer = payer.AddComponent<RectTransform>();
            Payer.anchoredPosition = new Vector2(0, -170);
            Anim = payer.AddComponent<CoinGetAnimScript>();
            Anim.ImgCoinPrefab = h.Resources.Load<Template>("Prefab/UI/ImgCoin");
            Anim.GoalObj = Goal;
            Anim.CoinScript = Counter;
            Anim.audioEnd = h.Resources.Load<AudioClip>("Sounds/coin_fly");
            // Runs only after every reference is set, so the components are fully wired on their
            // first frame.
            Run.Frame();
        }

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void NothingToAddEndsAtOnce()
    {
        using var p = new Payment();
        p.Anim.AnimStart(120, 0);
        Assert.Equal((E_ANIM_MODE.END, 0), (p.Anim.AnimMode, p.Counter.TmpNum));
        p.Run.Frames(20);
        Assert.Empty(p.Anim.ImgCoinList);
        // Coins are created beside the payer under the same panel, so a single child means the
        // payer alone is left.
        Assert.Single(p.Payer.Object.Parent!.Children);
    }

    [Fact]
    public void FifteenCoinsScatterAroundThePayerOneAFrame()
    {
        using var p = new Payment();
        p.Anim.AnimStart(100, 30);
        for (int i = 1; i <= 15; i++)
        {
            p.Run.Frame();
            Assert.Equal(i, p.Anim.ImgCoinList.Count);
        }
        foreach (var c in p.Anim.ImgCoinList)
        {
            var d = c.GetComponent<RectTransform>()!.anchoredPosition - p.Payer.anchoredPosition;
            Assert.InRange(d.X, -150f, 150f);
            Assert.InRange(d.Y, -150f, 150f);
            Assert.Same(p.Payer.Object.Parent, c.Parent);
        }
        p.Run.Frame();
        Assert.Equal(E_ANIM_MODE.COIN_MOVE, p.Anim.AnimMode);
    }

    /// <summary>
    /// Both rows fit one rule: each landing adds the amount divided by the coins still flying,
    /// itself included, rounded down and capped at the total. For 30, 30/15 to 30/11 give 2, 30/10
    /// gives 3, and the eleventh landing is cut from 6 to 2. For 10, the first five landings add 0.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 102, 104, 106, 108, 110, 113, 116, 119, 123, 128, 130, 130, 130, 130, 130 })]
    [InlineData(10, new[] { 100, 100, 100, 100, 100, 101, 102, 103, 104, 105, 107, 109, 110, 110, 110 })]
    public void TheCounterRisesAsCoinsLandAndStopsAtTheNewTotal(int add, int[] afterEachArrival)
    {
        using var p = new Payment();
        p.Anim.AnimStart(100, add);
        p.Run.Frames(16);
        // Line the coins up below the counter so exactly one lands per frame.
        var goal = p.Run.Host.Ui.GetRect(p.Goal).Center;
        // The share of its distance a coin keeps per frame at 60 frames a second, 11/12. Coin i
        // starts 3 / keep^(i + 0.5) below the goal, so it is about 3.13 away after i frames and
        // 2.87 after one more. The half step puts the landing distance of 3 between two frames,
        // clear of rounding.
        float keep = 1f - 5f / 60f;
        for (int i = 0; i < p.Anim.ImgCoinList.Count; i++)
        {
            var rt = p.Anim.ImgCoinList[i].GetComponent<RectTransform>()!;
            var want = goal - new Vector2(0.5f, 3f / MathF.Pow(keep, i + 0.5f));
            // Shifted by the gap between rect centres, because goal and coins have different
            // parents and their anchored positions cannot be compared.
            rt.anchoredPosition += want - p.Run.Host.Ui.GetRect(rt).Center;
        }
        var seen = new List<int>();
        for (int i = 0; i < 15; i++)
        {
            p.Run.Frame();
            Assert.Equal(14 - i, p.Anim.ImgCoinList.Count);
            seen.Add(p.Counter.TmpNum);
        }
        Assert.Equal(afterEachArrival, seen);
        p.Run.Frame();
        Assert.Equal((E_ANIM_MODE.END, 0), (p.Anim.AnimMode, p.Counter.TmpNum));
    }

    [Fact]
    public void APaymentFromATotalOfZeroClimbsFromZeroInsteadOfShowingTheBankedTotalFirst()
    {
        using var p = new Payment();
        // The owner banks first, as every payer does; the fly only shows the payment.
        GlobalDataScript.CoinCount = 300;
        // TmpNum is also 0 once a payment has ended, so a start from 0 is the case where the label
        // could be mistaken for idle and show the banked 300.
        p.Anim.AnimStart(0, 300);
        var label = p.Counter.Object.GetComponent<Text>()!;
        var shown = new List<int>();
        // The limit of 240 frames makes a fly that never ends fail the next assertion instead of
        // hanging.
        for (int i = 0; i < 240 && p.Anim.AnimMode != E_ANIM_MODE.END; i++)
        {
            p.Run.Frame();
            shown.Add(int.Parse(label.text));
        }
        Assert.Equal(E_ANIM_MODE.END, p.Anim.AnimMode);
        Assert.Equal(0, shown[0]);
        Assert.True(shown.Zip(shown.Skip(1)).All(x => x.Second >= x.First), string.Join(",", shown));
        Assert.Equal(300, shown[^1]);
    }

    [Fact]
    public void AVeryLongFrameLandsEveryCoin()
    {
        using var p = new Payment();
        p.Anim.AnimStart(100, 30);
        p.Run.Frames(16);
        // At 5 per second this frame's step is 1.25 times the distance, more than all of it, so
        // coins must land rather than overshoot.
        p.Run.Host.Frame(0.25f);
        Assert.Empty(p.Anim.ImgCoinList);
        Assert.Equal(130, p.Counter.TmpNum);
        p.Run.Frame();
        Assert.Equal(E_ANIM_MODE.END, p.Anim.AnimMode);
        p.Run.Host.RunSeconds(1.1f);
        Assert.Single(p.Payer.Object.Parent!.Children);
    }

    [Fact]
    public void RestartingMidFlightClearsTheCoinsOfTheFirstPayment()
    {
        using var p = new Payment();
        p.Anim.AnimStart(100, 30);
        // Past spawning and a few frames into flight, so coins of the first payment still exist
        // when the second begins. Its amount of 0 ends at once, and their removal has to happen on
        // that path too.
        p.Run.Frames(20);
        p.Anim.AnimStart(130, 0);
        p.Run.Frame();
        Assert.Single(p.Payer.Object.Parent!.Children);
        Assert.Equal(E_ANIM_MODE.END, p.Anim.AnimMode);
    }
}
