/*
 * Guards the tween system against garbage in steady use. Both tests call the manager's Advance
 * directly, run a warm-up, then demand a difference of exactly zero in the thread's allocated
 * bytes, once for long-running tweens and once for a kill-and-recreate pattern.
 */
using Engine.Tweening;
using System.Numerics;

namespace Engine.Tests.Tweening;

public class TweenAllocationTests : TweenFixture
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var manager = Host.Context.Tweens;
        for (int i = 0; i < 500; i++)
        {
            var t = new GameObject($"o{i}").Transform;
            // Durations vary from 0.5 to 1.1 s, so loop turns are spread over different frames.
            t.DOMove(new Vector3(i, 1, 0), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            t.DOLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.Beyond360).SetLoops(-1, LoopType.Incremental);
        }
        var hand = new GameObject("hand").Transform;
        var box = new Box();
        int calls = 0;
        Tweens.Sequence()
            .Append(hand.DOScale(0.8f, 0.3f))
            .Join(Linear(box, 1f, 0.6f).SetDelay(0.1f))
            .AppendCallback(() => calls++)
            .Append(hand.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, 0.5f))
            .SetLoops(-1, LoopType.Yoyo);
        Tweens.To(() => box.I, v => box.I = v, 1000, 2f).SetLoops(-1).SetUpdate(true);

        for (int i = 0; i < 120; i++) manager.Advance(1f / 60f, 1f / 60f); // warm up (JIT, pools, list growth)

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) manager.Advance(1f / 60f, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves the sequence was really looping: at about 1.2 s per pass, 720 frames cross the
        // callback some ten times.
        Assert.True(calls > 5);
    }

    [Fact]
    public void Recreating_tweens_reuses_pooled_objects()
    {
        var manager = Host.Context.Tweens;
        var t = new GameObject("dash").Transform;
        for (int i = 0; i < 30; i++)
        {
            t.DOKill();
            t.DOMoveX(i, 0.1f);
            // Half of the tween's 0.1 s, so the next DOKill meets one still running and its object
            // must return to the pool.
            manager.Advance(0.05f, 0.05f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            t.DOKill();
            t.DOMoveX(i, 0.1f);
            manager.Advance(0.05f, 0.05f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
