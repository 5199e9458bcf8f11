using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Animation;

public class CharacterModelTests : BodyFixture
{
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, Geometry.ClosestPointOnSegment(p, a, b));

    [Fact]
    public void HandSlotsDribblePointsAndToeTipsAreInPlace()
    {
        var c = Body();
        var m = c.model;
        var a = m.animator!;
        Assert.Same(a.GetBoneTransform(HumanBodyBones.RightHand), m.rhandSlot!.parent);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.LeftHand), m.lhandSlot!.parent);
        Assert.Equal("rhandslot", m.rhandSlot.sceneObject.name);
        Assert.Equal(new Vector3(0f, 0.1f, 0.12f), m.lhandSlot.localPosition);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.Chest), m.rhandSlotIK!.parent);
        Assert.Equal("lhandslot.ik", m.lhandSlotIK!.sceneObject.name);
        Assert.Equal("ball.R", m.rball!.sceneObject.name);
        Assert.Equal("ball.L", m.lball!.sceneObject.name);
        // the skeleton's own toe tips are found, and kept
        Assert.Equal("rfoot.nub", m.rToeNub.sceneObject.name);
        Assert.Equal("ORG-toe.L", m.lToeNub.parent!.sceneObject.name);
        Assert.Same(m.rToeNub, m.rToeNub);
        Assert.InRange(m.minToeHeight, -0.01f, 0.01f); // standing: the toes are on the floor
    }

    [Fact]
    public void MissingToeTipsAreMadeOnTheToesOnce()
    {
        var obj = new SceneObject("Body");
        var toeR = new SceneObject("ORG-toe.R", obj.transform);
        toeR.transform.localPosition = new Vector3(0.1f, 0.3f, 0f);
        var toeL = new SceneObject("ORG-toe.L", obj.transform);
        toeL.transform.localPosition = new Vector3(-0.1f, 0.2f, 0f);
        var m = obj.AddComponent<CharacterModel>();

        var r = m.rToeNub;
        Assert.Equal("rfoot.nub", r.sceneObject.name);
        Assert.Same(toeR.transform, r.parent);
        Assert.Equal(new Vector3(0f, 0.11f, -0.02f), r.localPosition);
        Assert.Same(r, m.rToeNub);
        Assert.Single(toeR.transform.children, t => t.sceneObject.name == "rfoot.nub");
        Assert.Equal(0.31f, m.minToeHeight, 4); // the lower of the two: 0.2 + 0.11 against 0.3 + 0.11
    }

    [Fact]
    public void TheTorsoTouchesTheBallFarFromBothArms()
    {
        var c = Body();
        var m = c.model;
        var a = m.animator!;
        var head = a.GetBoneTransform(HumanBodyBones.Head)!.position;
        var hips = a.GetBoneTransform(HumanBodyBones.Hips)!.position;
        var back = -c.transform.forward;
        var chest = Vector3.Lerp(head, hips, 0.4f);
        var touching = chest + back * (c.radius - 0.02f);
        var clear = chest + back * (c.radius + 0.05f);
        foreach (var p in new[] { touching, clear })
        {
            // far from both arms, so only the body capsule can report a touch
            Assert.True(DistanceToSegment(p, m.rhandSlot!.position, a.GetBoneTransform(HumanBodyBones.RightUpperArm)!.position) > CharacterModel.ARM_CAPSULE_RADIUS);
            Assert.True(DistanceToSegment(p, m.lhandSlot!.position, a.GetBoneTransform(HumanBodyBones.LeftUpperArm)!.position) > CharacterModel.ARM_CAPSULE_RADIUS);
        }
        PlaceBall(touching);
        Assert.True(m.HasTouchBall(true));
        Assert.True(m.HasTouchBall(false));
        Assert.Equal(c.radius - 0.02f, m.BallDistanceFromBody(), 3);
        PlaceBall(clear);
        Assert.False(m.HasTouchBall(true));
        Assert.False(m.HasTouchBall(false));
        // a ball just outside the right palm touches the right arm only
        PlaceBall(m.rhandSlot!.position + c.transform.right * 0.25f);
        Assert.True(m.HasTouchBall(true));
        Assert.False(m.HasTouchBall(false));
    }

    [Fact]
    public void HipsToTargetAndFeetToGroundMoveTheWholeCharacter()
    {
        var c = Body();
        var m = c.model;
        var hips = m.animator!.GetBoneTransform(HumanBodyBones.Hips)!;
        Assert.True(hips.position.Y > 0.9f);

        Assert.True(m.HipsToTarget(0.5f)); // crouched through the floor: the toes are below it
        Assert.Equal(0.5f, hips.position.Y, 4);
        Assert.True(c.transform.position.Y < -0.4f);

        Assert.False(m.HipsToTarget(2f)); // in the air
        Assert.Equal(2f, hips.position.Y, 4);

        m.FeetToGround();
        Assert.Equal(0f, m.minToeHeight, 4);
        Assert.Equal(0f, c.transform.position.Y, 2);
    }

    [Fact]
    public void HomeAndAwayWearTheirTeamsColours()
    {
        var db = CharacterDatabase.Instance;
        var home = db.GetTeam(1)!;
        var away = db.GetTeam(2)!;
        home.homeColor = new Color(0.7f, 0.1f, 0.1f);
        away.awayColor = new Color(0.95f, 0.95f, 0.95f);
        away.homeColor = new Color(0.1f, 0.2f, 0.6f);
        var h = Spawn(1, MatchTeam.HOME, new Vector3(-3, 0, 0));
        var w = Spawn(6, MatchTeam.AWAY, new Vector3(3, 0, 0));
        var r = Templates.Instantiate(BodyTemplates.REFEREE)!.GetComponent<Character>()!;
        Frames(2);

        // the uniform texture is read with rows from the top, as it is painted, at the layout's coordinates
        // (the worn texture is the layout boxed down)
        static Color Texel(Character c, string material, int x, int y)
        {
            var tex = c.model.rig!.GetMaterial(material)!.mainTexture!;
            int k = UniformTextures.SHRINK;
            return tex.GetPixel(x / k, tex.height - 1 - y / k);
        }
        static void Near(Color expected, Color actual, string what)
        {
            float cloth = 250f / 255f; // the jersey image's cloth is not quite white
            Assert.True(MathF.Abs(expected.r * cloth - actual.r) < 0.02f && MathF.Abs(expected.g * cloth - actual.g) < 0.02f
                && MathF.Abs(expected.b * cloth - actual.b) < 0.02f, $"{what}: {actual} for {expected}");
        }
        // every piece of the uniform shows the one composed texture; the jersey's front below the print and
        // the collar band, and the shorts, in the side's colours
        Assert.Same(h.model.rig!.GetMaterial("jersey")!.mainTexture, h.model.rig.GetMaterial("shorts")!.mainTexture);
        Assert.Same(h.model.rig.GetMaterial("jersey")!.mainTexture, h.model.rig.GetMaterial("skin")!.mainTexture);
        Assert.NotSame(h.model.rig.GetMaterial("jersey")!.mainTexture, w.model.rig!.GetMaterial("jersey")!.mainTexture);
        Near(home.homeColor, Texel(h, "jersey", 40, 470), "home jersey");
        Near(away.awayColor, Texel(w, "jersey", 40, 470), "away jersey");
        Assert.Equal((Color32)home.awayColor, (Color32)Texel(h, "jersey", 128, 250));
        Assert.Equal((Color32)away.homeColor, (Color32)Texel(w, "jersey", 128, 250));
        Near(away.awayColor * 0.97f + new Color(0, 0, 0, 0.03f), Texel(w, "shorts", 512 + 128, 320), "away shorts");
        // the referee is of no side: the striped shirt stays as made
        Assert.Equal(MatchTeam.NONE, r.matchTeam);
        Assert.Same(r, Character.referee);
        Assert.DoesNotContain(r, Character.players);
        Assert.NotNull(r.model.rig!.GetMaterial("shirt")!.mainTexture);
        Assert.Null(r.model.rig.GetMaterial("jersey"));
    }
}
