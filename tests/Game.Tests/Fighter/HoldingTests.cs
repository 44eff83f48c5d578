/*
 * Checks how fighters hold and wear equipment, from grip arithmetic on a bare handle up to whole
 * attacks. GripClampTests builds its handle by hand and needs no fighter. DressingTests mostly
 * equips fighters: an item is spawned once on the physics body, whose hands hold it, and once on
 * the MovePlayer body for display, so counts and lookups depend on which body is meant.
 * HoldingFightTests plays moves and checks that hands and items stay together. Where a move set is
 * used, it is set before its default equipment is put on.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public class GripClampTests
{
    /// <summary>A handle whose capsule gives a grip half length of 0.43 (limits at +-0.5 with the 0.07 margin).</summary>
    private static EquipmentHandle Handle(float? otherHand, params float[] stops)
    {
        var item = new GameObject("Item");
        var body = item.AddComponent<Rigidbody>();
        var handleObject = new GameObject("Handle");
        handleObject.Transform.SetParent(item.Transform, false);
        var capsule = handleObject.AddComponent<CapsuleCollider>();
        // Direction 2 lays the capsule along z, the axis on which stops, hands and start positions
        // are measured. A height of 1.0 puts its ends at -0.5 and 0.5.
        capsule.Direction = 2;
        capsule.Height = 1.0f;
        var handle = handleObject.AddComponent<EquipmentHandle>();
        handle.body = body;
        foreach (var s in stops)
        {
            var stop = new GameObject("Stop");
            stop.Transform.SetParent(item.Transform, false);
            stop.Transform.LocalPosition = new Vector3(0f, 0f, s);
            handle.stops.Add(stop.Transform);
        }
        // Stop positions are read at creation: run it again now that the stops exist.
        handle.stopPositions.Clear();
        foreach (var stop in handle.stops)
            handle.stopPositions.Add(stop.LocalPosition.Z);
        // Null means that no other hand is on the grip. Otherwise the hand gets its grip point,
        // position and holding flag before it is added, so the clamp has a place to keep clear of.
        if (otherHand is { } z)
        {
            var hand = new GameObject("Hand_Left").AddComponent<HandGrip>();
            hand.gripPoint = hand.Transform;
            hand.Transform.Position = new Vector3(0f, 0f, z);
            hand.isHolding = true;
            handle.AddHand(hand);
        }
        return handle;
    }

    /// <summary>
    /// A stop costs one margin of 0.07: with one at 0.25, a hand below it reaches 0.18 at most and
    /// a hand above it starts at 0.32. Another hand costs two margins: with one at 0.2 the limits
    /// are 0.06 and 0.34. The requested z decides which side applies, and a z already within its
    /// limits, such as 0.4 above the 0.25 stop, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, null, new float[0], 0f)]
    [InlineData(0.49f, null, new float[0], 0.43f)] // 0.01 inside the upper end
    [InlineData(0.8f, null, new float[0], 0.43f)]
    [InlineData(-0.8f, null, new float[0], -0.43f)]
    [InlineData(0.1f, 0.2f, new float[0], 0.06f)] // below the other hand: kept a margin under it
    [InlineData(0.3f, 0.2f, new float[0], 0.34f)] // above it
    [InlineData(0f, -0.3f, new float[0], 0f)]
    [InlineData(0.22f, null, new[] { 0.25f }, 0.18f)] // a stop caps the grip
    [InlineData(0.4f, null, new[] { 0.25f }, 0.4f)] // above a stop the grip starts at the stop
    [InlineData(0.27f, null, new[] { 0.25f }, 0.32f)]
    public void ClampKeepsTheHandOnTheGripClearOfEndsStopsAndTheOtherHand(float z, float? other, float[] stops, float expected)
    {
        using var host = new HeadlessHost();
        var handle = Handle(other, stops);
        Assert.Equal(0.43f, handle.GripHalfLength, 4);
        // The requested point lies off the grip in x and y, and the expected result has zero for
        // both, so clamping must also bring the hand onto the grip's axis.
        var p = handle.ClampHandPosition(new Vector3(0.3f, -0.2f, z), false);
        Assert.NotNull(p);
        Assert.Equal(new Vector3(0f, 0f, expected), p!.Value, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void NoRoomBetweenTheOtherHandAndAStopGivesNothing()
    {
        using var host = new HeadlessHost();
        // The hand at 0.1 raises the lower limit to 0.24, while the stop at 0.2 lowers the upper
        // one to 0.13. The limits cross, so a hand asked for at 0.15 has nowhere to go and the
        // unforced call returns null.
        var handle = Handle(0.1f, 0.2f);
        Assert.Null(handle.ClampHandPosition(new Vector3(0f, 0f, 0.15f), false));
        // Forced, the position is taken as it is.
        Assert.Equal(0.15f, handle.ClampHandPosition(new Vector3(0f, 0f, 0.15f), true)!.Value.Z, 4);
    }

    [Fact]
    public void GripLimitOffsetsAreTheGripEndsFromTheGripTransform()
    {
        using var host = new HeadlessHost();
        var handle = Handle(null);
        var grip = new GameObject("Grip");
        grip.Transform.SetParent(handle.Transform.Parent, false);
        grip.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        handle.gripTransform = grip.Transform;
        // With the grip transform at 0.1, the grip ends at 0.43 and -0.43 lie 0.33 and -0.53 away
        // from it. Passing true asks for the lower end.
        Assert.Equal(0.33f, handle.GetGripLimitOffset(false), 4);
        Assert.Equal(-0.53f, handle.GetGripLimitOffset(true), 4);
        // A start position is measured from the grip transform.
        Assert.Equal(0.3f, handle.GetHandPosition(Vector3.Zero, false, 0.2f)!.Value.Z, 4);
    }
}

/// <summary>
/// Takes two vectors as equal when they lie no further apart than the tolerance, so rounding does
/// not fail a test. Near values could hash differently, so the hash is a constant, which keeps the
/// rule that equal values share a hash.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}

public class DressingTests
{
    private static List<EquippedEquipment> Loadout(params (EquipmentSlot slot, EquipmentType type)[] items) =>
        items.Select(i => new EquippedEquipment(i.slot, i.type)).ToList();

    private static int Held(PlayerCharacter fighter) =>
        fighter.spawnedEquipment.Count(o => o != null);

    [Fact]
    public void EveryEquipmentTypeHasATemplateOfItsName()
    {
        using var host = new HeadlessHost();
        // Walking the enum makes a newly added equipment type fail here until it has a template.
        foreach (var type in Enum.GetValues<EquipmentType>())
        {
            var item = EquipmentTemplates.Get(type).Instantiate();
            Assert.StartsWith(type.ToString(), item.Name);
            var handle = item.GetComponentInChildren<EquipmentHandle>(true);
            var armour = item.GetComponent<ArmourLayer>();
            // The xor fails for an item with neither component as well as for one with both, so
            // the branches below can rely on exactly one being there.
            Assert.True(handle != null ^ armour != null, type + " is either held or worn");
            if (handle != null)
            {
                Assert.NotNull(handle.gripTransform);
                Assert.True(handle.GripHalfLength > 0f, type + " has room on its grip");
                Assert.True(handle.GetColliders().Count >= 2, type + " collides with more than its grip");
                Assert.InRange(item.GetComponent<Rigidbody>()!.Mass, 0.3f, 8f);
                var blade = item.GetComponent<BladeLayout>();
                if (blade != null)
                {
                    Assert.All(blade.bladeColliders, c => Assert.Equal(BladeLayout.BladeTag, c.GameObject.Tag));
                    Assert.True(blade.tipTrigger!.IsTrigger && blade.largeTrigger!.IsTrigger);
                    Assert.NotNull(blade.anchorObject);
                    Assert.NotNull(blade.bladeBase);
                }
            }
            else
            {
                Assert.NotEmpty(armour!.colliders);
            }
        }
    }

    [Fact]
    public void AttachPointsCoverEverySlotOnBothBodies()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        fighter.BuildAttachPoints();
        // Each slot brings one primary and one other point, so this total has to change together
        // with the slot list.
        Assert.Equal(28, fighter.AttachPoints.Count);
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            Assert.Single(fighter.AttachPoints, p => p.slot == slot && p.primaryPoint);
            Assert.Single(fighter.AttachPoints, p => p.slot == slot && !p.primaryPoint);
        }
        Assert.Equal(BodySide.Left, fighter.leftHand!.GameObject.Name == "Hand_Left" ? BodySide.Left : BodySide.Right);
    }

    [Fact]
    public void EquippingTwiceLeavesOneSetAndTheHandsHoldIt()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        var loadout = Loadout((EquipmentSlot.HandLeft, EquipmentType.Shield), (EquipmentSlot.HandRight, EquipmentType.Sword), (EquipmentSlot.Chest, EquipmentType.ChestArmour));
        fighter.EquipEquipment(loadout);
        fighter.EquipEquipment(loadout);
        fx.Step(0.1);
        // Three items give six because each is spawned on both bodies. A second equip that kept
        // the first set would give more.
        Assert.Equal(6, Held(fighter));
        Assert.Equal(6, ItemsOnFighter(fighter));
        Assert.True(fighter.leftHand!.isHolding && fighter.rightHand!.isHolding);
        Assert.Equal("Sword(Clone)", ((Component)fighter.rightHand.heldItem!).Transform.Parent!.Name);

        fighter.EquipEquipment(new List<EquippedEquipment>());
        fx.Step(0.05);
        Assert.Equal(0, ItemsOnFighter(fighter));
        // Hands do not keep holding what the re-equip destroyed.
        Assert.False(fighter.leftHand.isHolding || fighter.rightHand.isHolding);
        Assert.Null(fighter.rightHand.heldItem);
    }

    /// <summary>
    /// An item has either a handle or an armour layer, so the sum counts each copy once. This
    /// searches the fighter's hierarchy while Held reads its list, so a copy dropped from the list
    /// but left on a body shows up only here.
    /// </summary>
    private static int ItemsOnFighter(PlayerCharacter fighter) =>
        fighter.GetComponentsInChildren<EquipmentHandle>(true).Length + fighter.GetComponentsInChildren<ArmourLayer>(true).Length;

    [Fact]
    public void APreviewFighterGetsOnlyKinematicDisplayCopiesWithCollidersOff()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        // The physics body has to be off before equipping. Two items then give two copies instead
        // of four, and the hand stays empty because nothing was spawned for it to hold.
        fighter.DisablePhysicsBody();
        fighter.EquipEquipment(Loadout((EquipmentSlot.HandRight, EquipmentType.Spear), (EquipmentSlot.Helmet, EquipmentType.HelmetA)));
        Assert.Equal(2, fighter.spawnedEquipment.Count);
        foreach (var item in fighter.spawnedEquipment)
        {
            Assert.True(item.Transform.IsChildOf(fighter.MovePlayer!.Transform));
            Assert.All(item.GetComponentsInChildren<Rigidbody>(true), b => Assert.True(b.IsKinematic));
            Assert.All(item.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        }
        Assert.False(fighter.rightHand!.isHolding);
    }

    [Theory]
    [InlineData(BodySide.Left, 0f, HoldType.NoHold)]
    [InlineData(BodySide.Right, 0f, HoldType.NoHold)]
    [InlineData(BodySide.Right, 0.15f, HoldType.NoHold)]
    [InlineData(BodySide.Left, 0.15f, HoldType.Hold)]
    [InlineData(BodySide.Right, 0.15f, HoldType.Hold)]
    public void AnItemIsPlacedWithItsHoldOnTheAttachPointMirroredForTheRightAndTurnedForAReverseHold(BodySide side, float start, HoldType startHoldType)
    {
        using var host = new HeadlessHost();
        Transform Placed(BodySide at)
        {
            var parent = new GameObject("Point").Transform;
            var item = new GameObject("Item");
            item.Transform.SetParent(parent, false);
            var handle = new GameObject("Handle");
            handle.Transform.SetParent(item.Transform, false);
            var grip = new GameObject("Grip");
            grip.Transform.SetParent(item.Transform, false);
            grip.Transform.LocalPosition = new Vector3(0.02f, 0.05f, 0.1f);
            grip.Transform.LocalRotation = Euler.ToQuaternion(10f, 30f, 0f);
            handle.AddComponent<EquipmentHandle>().gripTransform = grip.Transform;
            PlayerCharacter.Place(item, new EquippedEquipment(EquipmentSlot.HandLeft, EquipmentType.Sword, startHoldType, start), at);
            return item.Transform;
        }

        var placed = Placed(side);
        var turn = startHoldType == HoldType.Hold ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        // The right side mirrors the grip's pose: a yaw of 30 becomes -30 here, and an x of 0.02
        // becomes -0.02 in the hold below. A reverse hold adds a half turn about y, multiplied on
        // the right so that it acts in the item's own frame first. With a start of 0.15 the hold's
        // z is 0.1 + 0.15 = 0.25.
        var rotation = Euler.ToQuaternion(10f, side == BodySide.Right ? -30f : 30f, 0f) * turn;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, placed.LocalRotation)) > 0.99999f);
        // The grip transform, moved along the grip by the start position, lands on the point.
        var hold = new Vector3(side == BodySide.Right ? -0.02f : 0.02f, 0.05f, 0.1f + start);
        Assert.Equal(Vector3.Zero, placed.LocalPosition + placed.LocalRotation.Rotate(hold), new Vec3Comparer(1e-5f));
        if (side == BodySide.Right)
        {
            // The left placement with the same start and hold type must be the mirror image, with
            // only x changing sign.
            var left = Placed(BodySide.Left).LocalPosition;
            Assert.Equal(new Vector3(-left.X, left.Y, left.Z), placed.LocalPosition, new Vec3Comparer(1e-5f));
        }
    }

    [Fact]
    public void ASecondHandJoinsOnlyAnAdjustableItemOfItsOwnFighter()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        var other = fx.Spawn(new Vector3(3f, 0f, 0f));
        fighter.EquipEquipment(Loadout((EquipmentSlot.HandRight, EquipmentType.Sword)));
        other.EquipEquipment(Loadout((EquipmentSlot.HandRight, EquipmentType.Longsword)));
        fx.Step(0.05);
        var sword = fighter.rightHand!.heldItem!;
        var longsword = other.rightHand!.heldItem!;

        // The sword belongs to this fighter but is not adjustable, so the left hand is refused and
        // the right stays its only hand. The next attempt fails for the other reason: the
        // longsword is adjustable but held by another fighter.
        fighter.leftHand!.GripEquipment(sword, 0f);
        Assert.False(fighter.leftHand.isHolding);
        Assert.Single(sword.GetHands());

        fighter.leftHand.GripEquipment(longsword, 0.1f);
        Assert.False(fighter.leftHand.isHolding);

        // Here both conditions are met, so the hand joins, and its joint gets the spring meant for
        // a two-handed hold.
        other.leftHand!.GripEquipment(longsword, 0.14f);
        Assert.True(other.leftHand.isHolding);
        Assert.Equal(2, longsword.GetHands().Count);
        Assert.Equal(HandGrip.TwoHandSpring, other.leftHand.gripJoint!.AngularXDrive.PositionSpring);

        // Letting go with the hand that carries it hands the item to the other hand.
        other.rightHand.SetHoldType(HoldType.NoHold);
        Assert.True(other.leftHand.IsItemParent());
        Assert.Single(longsword.GetHands());
    }

    [Fact]
    public void AFighterDressedWhileItsSceneIsBuiltHoldsItsWeapons()
    {
        using var host = new HeadlessHost(200);
        PlayerCharacter? fighter = null;
        // LoadScene must run this builder before it returns, because the captured fighter is read
        // straight afterwards. Equipping inside the builder is the point of the test: the hands
        // have to work before the scene has finished loading.
        SceneManager.Register("HoldingDressedInBuild", _ =>
        {
            fighter = FighterTemplate.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>();
            fighter!.EquipEquipment(Loadout((EquipmentSlot.HandLeft, EquipmentType.Shield), (EquipmentSlot.HandRight, EquipmentType.Halberd)));
        });
        // Before any physics step: held by the equip itself, not picked up later on contact.
        host.LoadScene("HoldingDressedInBuild");
        Assert.True(fighter!.leftHand!.isHolding);
        Assert.True(fighter.rightHand!.isHolding);
        Assert.StartsWith("Halberd", ((Component)fighter.rightHand.heldItem!).Transform.Parent!.Name);
    }

    [Theory]
    [InlineData(EquipmentSlot.HandLeft, HoldType.NoHold)]
    [InlineData(EquipmentSlot.HandLeft, HoldType.Hold)]
    [InlineData(EquipmentSlot.HandRight, HoldType.NoHold)]
    [InlineData(EquipmentSlot.HandRight, HoldType.Hold)]
    public void AHeldItemStaysAsItWasPutInTheHand(EquipmentSlot slot, HoldType startHoldType)
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        fighter.EquipEquipment(new List<EquippedEquipment> { new(slot, EquipmentType.Dagger, startHoldType) });
        var hand = slot == EquipmentSlot.HandLeft ? fighter.leftHand! : fighter.rightHand!;
        var item = ((Component)hand.heldItem!).Transform.Parent!;
        // Taken before any step, so it is the pose chosen by the equip. The later limit of 0.99 on
        // the dot product allows a turn of about 16 degrees, twice the arc cosine of 0.99.
        var placed = item.LocalRotation;
        fx.Step(1.0);
        // The drive's target is the pose the item was put in: no turn in the hand, forward or reversed.
        Assert.True(MathF.Abs(Quaternion.Dot(placed, item.LocalRotation)) > 0.99f, $"turned by {2 * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(placed, item.LocalRotation)))) * MathX.Rad2Deg} degrees");
    }

    [Theory]
    [InlineData(EquipmentSlot.HandLeft, EquipmentType.Spear, 0.2f, HoldType.NoHold)]
    [InlineData(EquipmentSlot.HandRight, EquipmentType.Spear, 0.2f, HoldType.NoHold)]
    [InlineData(EquipmentSlot.HandRight, EquipmentType.Halberd, 0.18f, HoldType.Hold)]
    [InlineData(EquipmentSlot.HandLeft, EquipmentType.Longsword, 0.1f, HoldType.Hold)]
    public void AnItemIsPutInTheHandWhereItsStartPositionSaysOnBothBodies(EquipmentSlot slot, EquipmentType type, float start, HoldType startHoldType)
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        fighter.EquipEquipment(new List<EquippedEquipment> { new(slot, type, startHoldType, start) });
        var hand = slot == EquipmentSlot.HandLeft ? fighter.leftHand! : fighter.rightHand!;
        var body = hand.heldItem!.GetRigidbody()!;
        // Before any step: the joint has nothing to pull, so the item does not jump into the hand.
        Assert.Equal(hand.gripPoint!.Position, body.Transform.TransformPoint(hand.gripJoint!.Anchor), new Vec3Comparer(1e-3f));

        // The display copy hangs under the grip point of the MovePlayer body. Its handle converts
        // the start position into a point on the item, and that point must land on the grip point
        // within 1 mm, as the physics copy does above.
        var point = FighterFixture.Find(fighter.MovePlayer!.Transform, slot == EquipmentSlot.HandLeft ? "GripPosition_Left" : "GripPosition_Right");
        var display = point.GetChild(0);
        var handle = display.GetComponentInChildren<EquipmentHandle>(true)!;
        Assert.Equal(point.Position, display.TransformPoint(handle.GetHandPosition(Vector3.Zero, false, start)!.Value), new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void LooseAndFirmHoldsChangeTheGripJoint()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        fighter.EquipEquipment(Loadout((EquipmentSlot.HandRight, EquipmentType.Spear)));
        fx.Step(0.05);
        var hand = fighter.rightHand!;
        // A loose hold frees the joint along z, limited to the grip's half length, so the hand can
        // slide but not leave the ends. A firm hold locks that axis again without dropping the
        // item. The joint is read afresh after each change, so the test does not depend on the
        // same one being kept.
        hand.SetHoldType(HoldType.LooseHold);
        Assert.Equal(ConfigurableJointMotion.Limited, hand.gripJoint!.ZMotion);
        Assert.Equal(hand.heldItem!.GripHalfLength, hand.gripJoint.LinearLimit.Limit, 4);
        hand.SetHoldType(HoldType.Hold);
        Assert.Equal(ConfigurableJointMotion.Locked, hand.gripJoint!.ZMotion);
        Assert.True(hand.isHolding);
    }

    [Fact]
    public void ALooseSecondHandSlidesAlongTheGripAndNotOffIt()
    {
        using var fx = new FighterFixture();
        // Facing along x: the grip lies across the world's z.
        var fighter = fx.Spawn(Vector3.Zero, 90f);
        // The default move sets and the built-in names are matched by index, so both lists must
        // keep the same order. An unknown name gives index -1 and the lookup throws.
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(false)[MoveSetLibrary.BuiltInMoveSetNames.ToList().IndexOf("moveset_basic_zweihander")];
        fighter.MovePlayer!.SetMoveSet(moveSet, false);
        fighter.EquipEquipment(moveSet.defaultEquipment);
        fx.Step(1.0);
        var left = fighter.leftHand!;
        var sword = fighter.rightHand!.heldItem!;
        Assert.Same(sword, left.heldItem);
        left.SetHoldType(HoldType.LooseHold);
        var handle = ((Component)sword).Transform;
        var most = 0f;
        foreach (var attack in moveSet.stanceList.SelectMany(s => s.moveList).Where(m => m.inputType == MoveInputType.OnClick).Take(3))
        {
            fighter.MovePlayer!.PlayMove(attack, false, false, 0, false);
            for (var f = 0; f < FighterFixture.FrameRate; f++)
            {
                fx.Host.StepFrames(1);
                if (!ReferenceEquals(left.heldItem, sword))
                    continue;
                // In the handle's frame the grip runs along z, so the length of x and y is how far
                // the hand has left the grip. Sliding along z is allowed and not measured. Frames
                // without the sword are skipped, which is why the test also demands a hold at the
                // end.
                var p = handle.InverseTransformPoint(left.gripPoint!.Position);
                most = MathF.Max(most, new Vector2(p.X, p.Y).Length());
            }
        }
        Assert.True(left.isHolding);
        Assert.True(most < 0.03f, $"the loose hand left the grip by {most} m");
    }

    [Fact]
    public void ArmourIgnoresTheBodyUnderItAndTheArmHoldsNoArmGuard()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        var chestBone = FighterFixture.Bone(fighter, "SPINE2").GetComponent<Collider>()!;
        var armBone = FighterFixture.Bone(fighter, "SHOULDER_LEFT").GetComponent<Collider>()!;
        // The two body groups keep apart before any armour is worn.
        Assert.True(Physics.GetIgnoreCollision(chestBone, armBone));
        // Armour ignores the bone it covers, and the chest piece also ignores the bicep guard
        // beside it. It does not take over the pairs its bone ignores: chest bone and arm bone
        // ignore each other, yet chest armour still collides with the arm bone. The arm guard is
        // listed among the hand's ignored colliders.
        fighter.EquipEquipment(Loadout(
            (EquipmentSlot.Chest, EquipmentType.ChestArmour),
            (EquipmentSlot.BicepLeft, EquipmentType.BicepGuards),
            (EquipmentSlot.ArmLeft, EquipmentType.ArmGuards),
            (EquipmentSlot.Helmet, EquipmentType.HelmetB)));
        var chest = Armour(fighter, EquipmentType.ChestArmour);
        var bicep = Armour(fighter, EquipmentType.BicepGuards);
        var arm = Armour(fighter, EquipmentType.ArmGuards);
        var helmet = Armour(fighter, EquipmentType.HelmetB);
        Assert.True(Physics.GetIgnoreCollision(chest, chestBone));
        Assert.True(Physics.GetIgnoreCollision(bicep, armBone));
        Assert.True(Physics.GetIgnoreCollision(chest, bicep));
        Assert.False(Physics.GetIgnoreCollision(chest, armBone));
        Assert.False(Physics.GetIgnoreCollision(helmet, chestBone));
        Assert.Contains(arm, fighter.leftHand!.ignoredColliders);
    }

    /// <summary>
    /// The display copy carries the same name, so the search is narrowed to children of the physics
    /// body. It throws if the piece was not spawned, and only the piece's first collider is
    /// returned.
    /// </summary>
    private static Collider Armour(PlayerCharacter fighter, EquipmentType type) =>
        fighter.spawnedEquipment.First(o => o.Name.StartsWith(type.ToString()) && o.Transform.IsChildOf(fighter.physicsBody!.Transform))
            .GetComponent<ArmourLayer>()!.colliders[0];

    [Fact]
    public void ChangingSkinsDressesBothBodiesAndLeavesOneSoundMaterialPerBone()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        // Going to skin 1, away and back again means that meshes or sound materials left behind by
        // an earlier dressing show up in the checks below.
        fighter.ApplySkin(1);
        fighter.ApplySkin(0);
        fighter.ApplySkin(1);
        var skin = fighter.buildTools[1];
        foreach (var (mesh, bone, copySound) in BuildTool.Rows)
        {
            var physicsBone = FighterFixture.Bone(fighter, bone);
            Assert.Same(skin.GetMesh(mesh)!.GetComponent<MeshFilter>()!.SharedMesh, physicsBone.Find(mesh)!.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Same(skin.GetMesh(mesh)!.GetComponent<MeshFilter>()!.SharedMesh, FighterFixture.Find(fighter.MovePlayer!.Transform, bone).Find(mesh)!.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.True(physicsBone.GetComponents<SoundMaterial>().Length <= 1, bone + " carries a sound material per dressing");
        }
    }

    [Fact]
    public void ACollisionIgnoreListOnAnObjectWithoutAColliderDoesNothing()
    {
        using var host = new HeadlessHost();
        var other = new GameObject("Other").AddComponent<SphereCollider>();
        var go = new GameObject("Empty");
        var list = go.AddComponent<CollisionIgnoreList>();
        // Adding the list must work without a collider and leave its own collider null. The pair
        // below is separate from the list: Apply alone makes its two colliders ignore each other.
        Assert.Null(list.ownCollider);
        var pair = new IgnoredColliderPair(other, new GameObject("B").AddComponent<BoxCollider>());
        pair.Apply();
        Assert.True(Physics.GetIgnoreCollision(pair.first!, pair.second!));
    }
}

public class HoldingFightTests
{
    [Fact]
    public void AFighterWithSwordAndShieldAttacksAndKeepsHoldOfBothThenLetsGoAfterDeath()
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        var moveSet = MoveSetLibrary.GetBasicSwordAndShield()!;
        fighter.MovePlayer!.SetMoveSet(moveSet, false);
        fighter.EquipEquipment(moveSet.defaultEquipment);
        fx.Step(0.5);
        var shield = fighter.leftHand!.heldItem;
        var sword = fighter.rightHand!.heldItem;
        Assert.NotNull(shield);
        Assert.NotNull(sword);

        var attack = moveSet.stanceList.SelectMany(s => s.moveList).First(m => m.inputType == MoveInputType.OnClick);
        // Ten attacks of one second each. After each one the hands must hold the very same items,
        // with the joint's anchor within 3 cm of the grip point.
        for (var t = 0; t < 10; t++)
        {
            fighter.MovePlayer!.PlayMove(attack, false, false, 0, false);
            fx.Step(1.0);
            Assert.Same(shield, fighter.leftHand.heldItem);
            Assert.Same(sword, fighter.rightHand.heldItem);
            foreach (var hand in new[] { fighter.leftHand, fighter.rightHand })
            {
                var held = hand.heldItem!.GetRigidbody()!.Transform.TransformPoint(hand.gripJoint!.Anchor);
                Assert.True(Vector3.Distance(held, hand.gripPoint!.Position) < 0.03f, $"{hand.GameObject.Name} slipped on its grip");
            }
        }

        fighter.Die(DeathReason.Heart);
        // The hands let go with a delay after death: still holding at 0.35 s, empty by 0.45 s. A
        // change to that delay has to stay between these two times or move them.
        fx.Step(0.35);
        Assert.True(fighter.rightHand.isHolding);
        fx.Step(0.1);
        Assert.False(fighter.rightHand.isHolding);
        Assert.False(fighter.leftHand.isHolding);
        Assert.Equal(HoldType.NoHold, fighter.rightHand.holdType);
        // A dead hand never restores its collisions with what it dropped.
        fx.Step(0.5);
        var forearm = fighter.rightHand.ignoredColliders[0];
        Assert.All(sword!.GetColliders(), c => Assert.True(Physics.GetIgnoreCollision(c, forearm)));
    }

    [Theory]
    [InlineData("basic_spear")]
    [InlineData("basic_halberd")]
    [InlineData("basic_zweihander")]
    public void ATwoHandedWeaponStaysStillInBothHandsThroughItsMoves(string moveSetName)
    {
        using var fx = new FighterFixture();
        var fighter = fx.Spawn(Vector3.Zero);
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(false)[MoveSetLibrary.BuiltInMoveSetNames.ToList().IndexOf("moveset_" + moveSetName)];
        fighter.MovePlayer!.SetMoveSet(moveSet, false);
        fighter.EquipEquipment(moveSet.defaultEquipment);
        fx.Step(0.5);
        var left = fighter.leftHand!;
        var right = fighter.rightHand!;
        var item = right.heldItem!;
        var body = item.GetRigidbody()!;
        var attacks = moveSet.stanceList.SelectMany(s => s.moveList).Where(m => m.inputType == MoveInputType.OnClick).ToList();
        // The item's rotation in the left hand on the first frame that hand holds it. It stays the
        // reference for the remaining attacks, so slow turning that adds up from one move to the
        // next is caught too.
        Quaternion? caught = null;
        var heldFrames = 0;
        foreach (var attack in attacks)
        {
            fighter.MovePlayer!.PlayMove(attack, false, false, 0, false);
            for (var f = 0; f < FighterFixture.FrameRate; f++)
            {
                fx.Host.StepFrames(1);
                Assert.Same(item, right.heldItem);
                if (!ReferenceEquals(left.heldItem, item))
                    continue;
                // The second hand may close on the shaft in the middle of a move.
                var inLeft = Quaternion.Inverse(left.rigidbody!.Transform.Rotation) * body.Transform.Rotation;
                caught ??= inLeft;
                heldFrames++;
                Assert.True(body.AngularVelocity.Length() < 25f, $"the {moveSetName} spins at {body.AngularVelocity.Length()} rad/s");
                // The angle between two rotations is twice the arc cosine of their dot product.
                // Min keeps a dot that rounding has pushed above 1 from giving NaN, which would
                // fail the comparison below.
                var turn = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(inLeft, caught.Value)))) * MathX.Rad2Deg;
                Assert.True(turn < 20f, $"the {moveSetName} turned {turn} degrees in the second hand");
                // The first 20 held frames are exempt, which gives the joint time to pull the hand
                // and the grip together after they close.
                if (heldFrames > 20)
                    Assert.True(Vector3.Distance(body.Transform.TransformPoint(left.gripJoint!.Anchor), left.gripPoint!.Position) < 0.03f, "the second hand slipped off the grip");
            }
        }
        // Frames without a second hand skip the checks above, so a hand that never closed would
        // otherwise pass the test.
        Assert.True(heldFrames > 0, "the second hand never closed on the grip");
    }
}
