using Moonshell.Engine.Skeletons;
using Moonshell.Tests;
using Xunit;

namespace Moonshell.Engine.Tests.Skeletons;

public class SkeletonImportTests
{
    [Fact]
    public void EveryExportImportsAndPlaysItsAnimationWithFinitePoses()
    {
        foreach (var e in DragonBonesFixture.All)
        {
            SkeletonData data = DragonBonesFixture.Read(e);
            var skeleton = new Skeleton(data);
            var animator = new SkeletonAnimator(data);
            animator.SetAnimation(0, e.Animation, true);
            for (int frame = 0; frame < 60; frame++)
            {
                animator.Update(1f / 30f);
                animator.Apply(skeleton);
                skeleton.UpdateWorldTransform();
                Rect box = skeleton.GetBounds();
                Assert.True(float.IsFinite(box.width) && float.IsFinite(box.height) && box.width > 0, $"{e.Folder} at frame {frame}: {box}");
            }
        }
    }
}
