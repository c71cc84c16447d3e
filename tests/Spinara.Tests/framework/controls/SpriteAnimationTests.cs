/*
 * Runs USpriteAnimationStep on a headless host and checks which picture its ImageView shows after
 * frames of chosen length. Make puts both components on one node and assigns the pictures; the
 * animation then starts by itself, without a call to Play. Tests read progress from the sprite
 * names f0, f1 and so on, so those names must keep their number after the first letter.
 */
using System.Numerics;
using Spinara.Host;
using Velbo;

namespace Spinara.Tests.Framework.Controls;

public class SpriteAnimationTests : ControlFixture
{
    /// <summary>
    /// Each picture has its own width, 10 + i, so a size check can tell whether the node was
    /// resized for the picture now shown.
    /// </summary>
    static Sprite[] Pictures(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.Placeholder("f" + i, new Vector2(10 + i, 20), Color.White)).ToArray();

    (USpriteAnimationStep Anim, ImageView Image) Make(int count, bool loop)
    {
        var node = mHost.Stage.CreateChild("Coin", new Vector2(50, 50));
        var image = node.Add(new ImageView());
        var anim = node.Add(new USpriteAnimationStep { isLoop = loop });
        anim.sprites = Pictures(count);
        return (anim, image);
    }

    /// <summary>
    /// Eight pictures at eight per second last one second. The 2.1 s run therefore covers two full
    /// loops and the first picture of a third, 17 entries in all, or one complete pass without
    /// looping.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, 1)]
    [InlineData(true, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3, 4, 5, 6, 7, 0 }, 0)]
    public void Eight_pictures_at_eight_per_second_step_through_in_order(bool loop, int[] shown, int completes)
    {
        var (anim, image) = Make(8, loop);
        var done = 0;
        anim.onComplete += node =>
        {
            Assert.Same(anim.Node, node);
            done++;
        };
        var seen = new List<int>();
        for (var frame = 0; frame < 105; frame++) // 2.1 s of 50 frames a second
        {
            mHost.RunFrame();
            var current = int.Parse(image.Sprite!.Name[1..]);
            // A picture stays for about six frames of 0.02 s, so only changes are recorded.
            if (seen.Count == 0 || seen[^1] != current) seen.Add(current);
        }

        Assert.Equal(shown, seen);
        Assert.Equal(completes, done);
        Assert.Equal(loop, anim.isPlay);
        if (!loop)
        {
            // Finished: it keeps showing the last picture, and the index is back at the start.
            Assert.Equal("f7", image.Sprite!.Name);
            Assert.Equal(0, anim.index);
        }
        Assert.Equal(image.Sprite!.NativeSize, image.Node.Size); // snapped to each picture's own size
    }

    [Fact]
    public void It_advances_at_most_one_picture_per_host_frame()
    {
        var (_, image) = Make(4, loop: true);
        mHost.RunFrame();
        Assert.Equal("f0", image.Sprite!.Name);
        mHost.RunFrame(0.3); // worth three pictures at eight a second
        Assert.Equal("f1", image.Sprite.Name);
        // Time not used by the long frame is carried over: even a frame of 0.001 s is enough to
        // move on to the next picture.
        mHost.RunFrame(0.001);
        Assert.Equal("f2", image.Sprite.Name);
    }

    [Fact]
    public void Stop_shows_the_first_picture_and_play_starts_over()
    {
        var (anim, image) = Make(4, loop: true);
        anim.fps = 10;
        mHost.RunFrames(12);
        Assert.NotEqual("f0", image.Sprite!.Name);
        anim.Stop();
        Assert.Equal("f0", image.Sprite.Name);
        mHost.RunFrames(20);
        Assert.Equal("f0", image.Sprite.Name);
        anim.Play();
        // At 10 pictures a second, six frames make 0.12 s, past the first step at 0.1 s but short
        // of the second.
        mHost.RunFrames(6);
        Assert.Equal("f1", image.Sprite.Name);
        // Length is the count divided by the rate: 4 / 10 = 0.4 s.
        Assert.Equal(0.4f, anim.Length, 4);
    }

    [Fact]
    public void Finishing_with_destroy_on_finish_removes_the_node()
    {
        var (anim, _) = Make(2, loop: false);
        anim.isDestroyOnFinish = true;
        // Two pictures at the default rate last 0.25 s, so half a second passes the end.
        mHost.RunSeconds(0.5);
        Assert.True(anim.Node.IsDestroyed);
    }
}
