/*
 * Runs a payment as a small state machine stepped by Update. AnimStart takes over the counter and
 * enters GENERATE_COIN, where Generate adds one coin per update; Move then flies the coins until
 * the list is empty, and Finish releases the counter and sets END. END stays until the owner puts
 * the mode back to IDLE, so an owner that waits for IDLE has to do that itself.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Shows a payment: coin images scatter around this object, fly to the coin counter and make it count up
/// from the old total to the new one. Only the shown number moves; the owner banks the coins itself.
/// </summary>
public class CoinGetAnimScript : Behaviour
{
    public enum E_ANIM_MODE
    {
        IDLE = 0,
        GENERATE_COIN = 1,
        COIN_MOVE = 2,
        END = 3,
    }

    const int COIN_INSTANCE_NUM = 15;
    const float COIN_ANIME_SPEED = 5.0f;
    const float SCATTER = 150f;
    const float ARRIVE_SLACK = 3f;
    const float COIN_DESTROY_DELAY = 1f;

    [ContentKey] public Template? ImgCoinPrefab;
    [ContentKey] public RectTransform? GoalObj;
    [ContentKey] public AudioClip? audioEnd;
    [ContentKey] public UICoinScript? CoinScript;

    public readonly List<SceneObject> ImgCoinList = new();
    public E_ANIM_MODE AnimMode;
    RectTransform? MyRectT;
    AudioSource? audio;
    int AddCoin;
    int SumCoin;

    protected override void Start()
    {
        AnimMode = E_ANIM_MODE.IDLE;
        MyRectT = GetComponent<RectTransform>();
    }

    public void AnimStart(int nowCoin, int addCoin)
    {
        AnimMode = E_ANIM_MODE.GENERATE_COIN;
        // Coins of a payment cut short would otherwise hang on screen mid-flight.
        for (int i = 0; i < ImgCoinList.Count; i++) Destroy(ImgCoinList[i]);
        ImgCoinList.Clear();
        if (CoinScript != null)
        {
            CoinScript.TmpNum = nowCoin;
            CoinScript.TmpHeld = true;
        }
        AddCoin = addCoin;
        SumCoin = nowCoin + addCoin;
        // A payment of zero goes to END within this call, with no coins made and the counter
        // released again.
        if (addCoin == 0) Finish();
    }

    protected override void Update()
    {
        switch (AnimMode)
        {
            case E_ANIM_MODE.GENERATE_COIN: Generate(); break;
            case E_ANIM_MODE.COIN_MOVE: Move(); break;
        }
    }

    void Generate()
    {
        // Fifteen updates make the fifteen coins; the one after them only switches the mode.
        if (ImgCoinList.Count >= COIN_INSTANCE_NUM)
        {
            AnimMode = E_ANIM_MODE.COIN_MOVE;
            return;
        }
        if (ImgCoinPrefab == null || MyRectT == null)
        {
            // Nothing to show the payment with: give the counter back at once.
            Finish();
            return;
        }
        var coin = Instantiate(ImgCoinPrefab, MyRectT.Object.Parent);
        var rt = coin.GetComponent<RectTransform>();
        if (rt != null)
        {
            var rnd = GameSession.Of(Host).Random;
            // NextDouble lies in 0 to 1, so each offset falls between -150 and 150.
            float dx = (float)(rnd.NextDouble() * 2 - 1) * SCATTER;
            float dy = (float)(rnd.NextDouble() * 2 - 1) * SCATTER;
            rt.anchoredPosition = MyRectT.anchoredPosition + new Vector2(dx, dy);
        }
        ImgCoinList.Add(coin);
    }

    void Move()
    {
        // Every coin has landed or been destroyed. The sound plays on the source of the last coin
        // to arrive, which still exists because Arrive delays its destruction by a second.
        if (ImgCoinList.Count == 0)
        {
            if (audio != null && !audio.IsDestroyed)
            {
                audio.clip = audioEnd;
                audio.Play();
            }
            Finish();
            return;
        }
        var goal = GoalObj != null ? Host.Ui.GetRect(GoalObj).Center : Vector2.Zero;
        // Reduced motion: the coins get there in a third of the time.
        float f = MathF.Min(1f, Time.DeltaTime * COIN_ANIME_SPEED * (GameSettings.ReducedMotion ? 3f : 1f));
        // The index advances only when a coin stays, as a removal moves the next coin into the
        // same slot.
        for (int i = 0; i < ImgCoinList.Count;)
        {
            var coin = ImgCoinList[i];
            var rt = coin.IsDestroyed ? null : coin.GetComponent<RectTransform>();
            if (rt == null) { ImgCoinList.RemoveAt(i); continue; }
            var at = Host.Ui.GetRect(rt).Center;
            // Each step covers a share of the distance left: at 60 updates a second f is about
            // 0.083. The coin slows as it nears the goal, which is why arrival is tested with some
            // slack.
            var to = Vector2.Lerp(at, goal, f);
            var ps = ParentScale(coin);
            // The step is measured between rectangle centres, while anchoredPosition is in the
            // parent's units, hence the division by the parent's scale. An axis scaled to zero is
            // left unmoved instead of dividing by zero.
            rt.anchoredPosition += new Vector2(ps.X == 0 ? 0 : (to.X - at.X) / ps.X, ps.Y == 0 ? 0 : (to.Y - at.Y) / ps.Y);
            if (to.Y >= goal.Y - ARRIVE_SLACK && to.X <= goal.X + ARRIVE_SLACK)
            {
                // The count is passed before the removal, so it includes this coin and is at least
                // 1 as a divisor.
                Arrive(coin, ImgCoinList.Count);
                ImgCoinList.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    Vector2 ParentScale(SceneObject o)
    {
        if (o.Parent == null) return Vector2.One;
        Host.Ui.GetRect(o.Parent, out var ps);
        return ps;
    }

    void Arrive(SceneObject coin, int listed)
    {
        audio = coin.GetComponent<AudioSource>();
        if (CoinScript != null)
        {
            // AddCoin stays the full payment while the divisor shrinks, so the shares grow: for
            // 100 coins the first adds 100 / 15 = 6, the second 100 / 14 = 7, and the tenth adds
            // 16 and reaches 100. The cap holds the number at SumCoin for the rest.
            long next = (long)CoinScript.TmpNum + AddCoin / listed;
            CoinScript.TmpNum = next >= SumCoin ? SumCoin : (int)next;
        }
        Destroy(coin, COIN_DESTROY_DELAY);
    }

    void Finish()
    {
        if (CoinScript != null)
        {
            CoinScript.TmpNum = 0;
            CoinScript.TmpHeld = false;
        }
        AnimMode = E_ANIM_MODE.END;
    }
}
