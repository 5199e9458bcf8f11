/*
 * Lets a cloth tube settle until it sleeps, then checks that a push and a move each wake it.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class ClothSleepTests
{
    [Fact]
    public void ASettledNetSleepsAndWakesOnAPushOrAMove()
    {
        World.Reset();
        var cloth = new SceneObject("net").AddComponent<Cloth>();
        cloth.SetupTube(0.25f, 0.15f, 0.45f, 12, 6);
        World.Run(6f);
        Assert.True(cloth.isSleeping);
        // ToArray takes a copy, so the later comparison is against the settled shape.
        var shape = cloth.mesh.vertices.ToArray();

        cloth.externalAcceleration = new Vector3(0, 0, 20);
        World.Run(0.1f);
        Assert.False(cloth.isSleeping);
        Assert.NotEqual(shape, cloth.mesh.vertices);

        cloth.externalAcceleration = Vector3.Zero;
        World.Run(8f);
        Assert.True(cloth.isSleeping);
        // The push is gone and the net sleeps again, so the move alone must wake it.
        cloth.transform.position = new Vector3(1, 0, 0);
        World.Run(0.05f);
        Assert.False(cloth.isSleeping);
    }
}
