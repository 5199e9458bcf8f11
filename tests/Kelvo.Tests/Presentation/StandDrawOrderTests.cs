using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.CourtAndBaskets;

namespace Kelvo.Tests.PresentationTests;

/// <summary>
/// The stands' solid surfaces are drawn nearest first (boards, the tiers from the front row back, the wall), so the
/// depth test throws away what the front rows hide before it is shaded: drawn the other way round, every riser and
/// the wall are lit in full and then covered.
/// </summary>
public class StandDrawOrderTests : CourtFixture
{
    [Fact]
    public void EachStandsBatchedBlocksRunFromTheCourtOutwards()
    {
        var stands = BuildStage().transform.Find("Stands");
        Assert.NotNull(stands);
        // Draw order: batches as they were made, each batch's blocks in mesh order.
        var order = new List<MeshRenderer>();
        foreach (var batch in stands!.sceneObject.GetComponentsInChildren<StaticBatch>())
            order.AddRange(batch.sources);
        var byStand = order.GroupBy(r => r.transform.parent!.name).ToList();
        Assert.Equal(4, byStand.Count);
        foreach (var stand in byStand)
        {
            var blocks = stand.ToList();
            Assert.True(blocks.Count >= 8, $"{stand.Key}: {blocks.Count} batched blocks");
            // The stand faces the court along one axis: its blocks' faces nearest the court must not step back inwards.
            var center = blocks[0].transform.position;
            var outward = MathF.Abs(center.X) > MathF.Abs(center.Z) ? new Vector3(MathF.Sign(center.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(center.Z));
            float last = float.MinValue;
            foreach (var r in blocks)
            {
                var b = r.mesh!.bounds;
                float extent = MathF.Abs(Vector3.Dot(b.extents * r.transform.lossyScale, outward));
                float near = Vector3.Dot(r.transform.TransformPoint(b.center), outward) - extent;
                Assert.True(near >= last - 1e-3f, $"{stand.Key}: {r.name} (front at {near:F2} m) is drawn after a block {last:F2} m out");
                last = near;
            }
        }
    }
}
