/*
 * Carries a player object's pose from the client that owns it to the copies on the other clients.
 * On the owner, OnSerializeNetworkView goes to Write, which sends the transforms and remembers the
 * sent positions to work out displacements. On a copy it goes to Read, which fills scratch arrays,
 * has IsUsable check them, and then stores a target and a gap for each part; OnFrame spends those
 * gaps until the next update. Write and Read must handle the values in the same order. The root
 * travels in world space, the other parts in local space.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Avatars;

/// <summary>
/// The pose stream of a player object: the owner writes six transforms as 14 typed values at the service's rate;
/// every other copy snaps to the first update it reads and then moves, every frame, one rate-th of the gap measured
/// at the last update toward the received pose, pushed on by the update's time in transit.
/// </summary>
public sealed class MultiplayerVRSynchronization : Component, IStreamCallback
{
    private const int Parts = 6;

    private NetworkView m_NetworkView = null!;
    /// <summary>
    /// Null when no service was found at creation; OnFrame then leaves the pose alone, and Read
    /// looks again when an update arrives.
    /// </summary>
    private MultiplayerService? m_Service;

    public Transform generalVRPlayerTransform = null!;
    /// <summary>
    /// Gap to the target as measured when the last update was read, not the gap left now. OnFrame
    /// takes the same fraction of it on every frame, so the copy moves at an even pace instead of
    /// slowing down near the target.
    /// </summary>
    private float m_Distance_GeneralVRPlayer;
    /// <summary>
    /// Displacement between two successive writes, not a unit vector: an owner that went from x =
    /// 1.0 to x = 1.2 sends 0.2.
    /// </summary>
    private Vector3 m_Direction_GeneralVRPlayer;
    private Vector3 m_NetworkPosition_GeneralVRPlayer;
    /// <summary>
    /// Position at the owner's previous write, the base for the next displacement.
    /// </summary>
    private Vector3 m_StoredPosition_GeneralVRPlayer;
    private Quaternion m_NetworkRotation_GeneralVRPlayer;
    private float m_Angle_GeneralVRPlayer;

    public Transform mainAvatarTransform = null!;
    private float m_Distance_MainAvatar;
    private Vector3 m_Direction_MainAvatar;
    private Vector3 m_NetworkPosition_MainAvatar;
    private Vector3 m_StoredPosition_MainAvatar;
    private Quaternion m_NetworkRotation_MainAvatar;
    private float m_Angle_MainAvatar;

    public Transform headTransform = null!;
    private Quaternion m_NetworkRotation_Head;
    private float m_Angle_Head;

    public Transform bodyTransform = null!;
    private Quaternion m_NetworkRotation_Body;
    private float m_Angle_Body;

    public Transform leftHandTransform = null!;
    public Transform rightHandTransform = null!;

    private float m_Distance_LeftHand;
    private Vector3 m_Direction_LeftHand;
    private Vector3 m_NetworkPosition_LeftHand;
    private Vector3 m_StoredPosition_LeftHand;
    private Quaternion m_NetworkRotation_LeftHand;
    private float m_Angle_LeftHand;

    private float m_Distance_RightHand;
    private Vector3 m_Direction_RightHand;
    private Vector3 m_NetworkPosition_RightHand;
    private Vector3 m_StoredPosition_RightHand;
    private Quaternion m_NetworkRotation_RightHand;
    private float m_Angle_RightHand;

    /// <summary>
    /// True from enabling until a usable update has been applied; while it is set, parts are placed
    /// directly on the received pose.
    /// </summary>
    private bool m_firstTake;

    // One update as read, checked whole before any of it is applied.
    private readonly Vector3[] m_readPositions = new Vector3[4];
    /// <summary>
    /// Slots of the position and direction arrays: 0 root, 1 main avatar, 2 left hand, 3 right
    /// hand.
    /// </summary>
    private readonly Vector3[] m_readDirections = new Vector3[4];
    /// <summary>
    /// Slots here: 0 root, 1 main avatar, 2 head, 3 body, 4 left hand, 5 right hand, so a hand's
    /// rotation slot is two above its position slot.
    /// </summary>
    private readonly Quaternion[] m_readRotations = new Quaternion[Parts];
    private bool m_refusalLogged;

    protected override void OnCreated()
    {
        m_NetworkView = GetComponent<NetworkView>()!;
        // Observed by its object's network view: the stream callback comes with the view's updates.
        if (!m_NetworkView.ObservedComponents.Contains(this))
        {
            m_NetworkView.ObservedComponents.Add(this);
        }
        m_Service = MultiplayerService.Find(Host);
        // Starting from the present position makes the first write send the movement since
        // creation; a start at zero would send the whole distance from the origin as displacement.
        m_StoredPosition_GeneralVRPlayer = generalVRPlayerTransform.Position;
        m_StoredPosition_MainAvatar = mainAvatarTransform.LocalPosition;
        m_StoredPosition_LeftHand = leftHandTransform.LocalPosition;
        m_StoredPosition_RightHand = rightHandTransform.LocalPosition;
        // A default Quaternion is all zeros, which is no rotation, and OnFrame hands these targets
        // to RotateTowards even before the first update.
        m_NetworkRotation_GeneralVRPlayer = Quaternion.Identity;
        m_NetworkRotation_MainAvatar = Quaternion.Identity;
        m_NetworkRotation_Head = Quaternion.Identity;
        m_NetworkRotation_Body = Quaternion.Identity;
        m_NetworkRotation_LeftHand = Quaternion.Identity;
        m_NetworkRotation_RightHand = Quaternion.Identity;
    }

    /// <summary>
    /// An object switched off and on again may be far from its owner's pose, so its next usable
    /// update snaps rather than glides.
    /// </summary>
    protected override void OnEnabled() => m_firstTake = true;

    protected override void OnFrame()
    {
        // The owner's transforms are the source of the stream and must not be pulled toward
        // received targets.
        if (m_NetworkView.IsMine || m_Service is null)
        {
            return;
        }
        // The fraction is per frame, not per second: at a rate of 10, a gap of 0.5 closes by 0.05
        // a frame and is used up after ten frames, whatever the frame time.
        float step = 1.0f / m_Service.SerializationRate;

        generalVRPlayerTransform.Position = Approach(generalVRPlayerTransform.Position, m_NetworkPosition_GeneralVRPlayer, m_Distance_GeneralVRPlayer * step);
        generalVRPlayerTransform.Rotation = Rotations.RotateTowards(generalVRPlayerTransform.Rotation, m_NetworkRotation_GeneralVRPlayer, m_Angle_GeneralVRPlayer * step);

        mainAvatarTransform.LocalPosition = Approach(mainAvatarTransform.LocalPosition, m_NetworkPosition_MainAvatar, m_Distance_MainAvatar * step);
        mainAvatarTransform.LocalRotation = Rotations.RotateTowards(mainAvatarTransform.LocalRotation, m_NetworkRotation_MainAvatar, m_Angle_MainAvatar * step);

        headTransform.LocalRotation = Rotations.RotateTowards(headTransform.LocalRotation, m_NetworkRotation_Head, m_Angle_Head * step);

        bodyTransform.LocalRotation = Rotations.RotateTowards(bodyTransform.LocalRotation, m_NetworkRotation_Body, m_Angle_Body * step);

        leftHandTransform.LocalPosition = Approach(leftHandTransform.LocalPosition, m_NetworkPosition_LeftHand, m_Distance_LeftHand * step);
        leftHandTransform.LocalRotation = Rotations.RotateTowards(leftHandTransform.LocalRotation, m_NetworkRotation_LeftHand, m_Angle_LeftHand * step);

        rightHandTransform.LocalPosition = Approach(rightHandTransform.LocalPosition, m_NetworkPosition_RightHand, m_Distance_RightHand * step);
        rightHandTransform.LocalRotation = Rotations.RotateTowards(rightHandTransform.LocalRotation, m_NetworkRotation_RightHand, m_Angle_RightHand * step);
    }

    // Move-towards, except that a step too small to change the position in single precision lands on the target:
    // otherwise rounding leaves a copy a bit or two short of a still owner's pose for good.
    private static Vector3 Approach(Vector3 current, Vector3 target, float maxStep)
    {
        Vector3 next = Vectors.MoveTowards(current, target, maxStep);
        // The test for a positive step matters before the first update: the target is still the
        // zero vector and the distance 0, and without the test the part would jump to the origin.
        return next == current && maxStep > 0f ? target : next;
    }

    public void OnSerializeNetworkView(NetworkStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            Write(stream);
        }
        else
        {
            Read(stream, info);
        }
    }

    private void Write(NetworkStream stream)
    {
        Vector3 position = generalVRPlayerTransform.Position;
        // Must come before the stored position is overwritten, or the displacement would be zero
        // on every write.
        m_Direction_GeneralVRPlayer = position - m_StoredPosition_GeneralVRPlayer;
        m_StoredPosition_GeneralVRPlayer = position;
        stream.Write(position);
        stream.Write(m_Direction_GeneralVRPlayer);
        stream.Write(generalVRPlayerTransform.Rotation);

        position = mainAvatarTransform.LocalPosition;
        m_Direction_MainAvatar = position - m_StoredPosition_MainAvatar;
        m_StoredPosition_MainAvatar = position;
        stream.Write(position);
        stream.Write(m_Direction_MainAvatar);
        stream.Write(mainAvatarTransform.LocalRotation);

        // Head and body send a rotation alone, so this stream leaves their local positions on a
        // copy untouched.
        stream.Write(headTransform.LocalRotation);

        stream.Write(bodyTransform.LocalRotation);

        position = leftHandTransform.LocalPosition;
        m_Direction_LeftHand = position - m_StoredPosition_LeftHand;
        m_StoredPosition_LeftHand = position;
        stream.Write(position);
        stream.Write(m_Direction_LeftHand);
        stream.Write(leftHandTransform.LocalRotation);

        position = rightHandTransform.LocalPosition;
        m_Direction_RightHand = position - m_StoredPosition_RightHand;
        m_StoredPosition_RightHand = position;
        stream.Write(position);
        stream.Write(m_Direction_RightHand);
        stream.Write(rightHandTransform.LocalRotation);
    }

    private void Read(NetworkStream stream, StreamInfo info)
    {
        // All 14 values first: a value of the wrong type or a short update throws before anything is applied.
        m_readPositions[0] = stream.ReadVector3();
        m_readDirections[0] = stream.ReadVector3();
        m_readRotations[0] = stream.ReadQuaternion();
        m_readPositions[1] = stream.ReadVector3();
        m_readDirections[1] = stream.ReadVector3();
        m_readRotations[1] = stream.ReadQuaternion();
        m_readRotations[2] = stream.ReadQuaternion();
        m_readRotations[3] = stream.ReadQuaternion();
        m_readPositions[2] = stream.ReadVector3();
        m_readDirections[2] = stream.ReadVector3();
        m_readRotations[4] = stream.ReadQuaternion();
        m_readPositions[3] = stream.ReadVector3();
        m_readDirections[3] = stream.ReadVector3();
        m_readRotations[5] = stream.ReadQuaternion();
        if (!IsUsable())
        {
            // The flag is not reset, even on re-enabling, so a peer that keeps sending bad updates
            // yields one log line per component.
            if (!m_refusalLogged)
            {
                m_refusalLogged = true;
                Log.Error($"Pose update for {Name} from {info.Sender?.NickName} refused: a value is not finite or a rotation is not of unit length; later refusals are not logged", this);
            }
            // Targets, gaps and m_firstTake stay as they were, so the copy goes on toward the last
            // accepted pose.
            return;
        }

        MultiplayerService service = m_Service ??= MultiplayerService.Find(Host)!;
        // The absolute value covers a send time ahead of this client's service time: a difference
        // of -0.02 counts as 0.02 and still pushes the target forward.
        float lag = MathF.Abs((float)(service.Time - info.SentServerTime));

        ReadPosition(generalVRPlayerTransform, true, 0, lag, ref m_NetworkPosition_GeneralVRPlayer, ref m_Direction_GeneralVRPlayer, ref m_Distance_GeneralVRPlayer);
        ReadRotation(generalVRPlayerTransform, true, 0, ref m_NetworkRotation_GeneralVRPlayer, ref m_Angle_GeneralVRPlayer);
        ReadPosition(mainAvatarTransform, false, 1, lag, ref m_NetworkPosition_MainAvatar, ref m_Direction_MainAvatar, ref m_Distance_MainAvatar);
        ReadRotation(mainAvatarTransform, false, 1, ref m_NetworkRotation_MainAvatar, ref m_Angle_MainAvatar);
        ReadRotation(headTransform, false, 2, ref m_NetworkRotation_Head, ref m_Angle_Head);
        ReadRotation(bodyTransform, false, 3, ref m_NetworkRotation_Body, ref m_Angle_Body);
        ReadPosition(leftHandTransform, false, 2, lag, ref m_NetworkPosition_LeftHand, ref m_Direction_LeftHand, ref m_Distance_LeftHand);
        ReadRotation(leftHandTransform, false, 4, ref m_NetworkRotation_LeftHand, ref m_Angle_LeftHand);
        ReadPosition(rightHandTransform, false, 3, lag, ref m_NetworkPosition_RightHand, ref m_Direction_RightHand, ref m_Distance_RightHand);
        ReadRotation(rightHandTransform, false, 5, ref m_NetworkRotation_RightHand, ref m_Angle_RightHand);

        // Cleared only after all parts are applied, since each of the calls above tests it;
        // cleared earlier, the remaining parts would glide while the first ones had snapped.
        if (m_firstTake)
        {
            m_firstTake = false;
        }
    }

    /// <summary>
    /// Sets the target and the gap for one part. With the part at x = 1.0, a received 1.2, a
    /// displacement of 0.2 and a lag of 0.1, the target becomes 1.22 and the gap 0.22. A first take
    /// uses the received position without the lag push, and its zero gap keeps OnFrame from moving
    /// the part.
    /// </summary>
    private void ReadPosition(Transform transform, bool world, int index, float lag, ref Vector3 networkPosition, ref Vector3 direction, ref float distance)
    {
        networkPosition = m_readPositions[index];
        direction = m_readDirections[index];
        if (m_firstTake)
        {
            SetPosition(transform, world, networkPosition);
            distance = 0f;
        }
        else
        {
            networkPosition += direction * lag;
            distance = Vector3.Distance(world ? transform.Position : transform.LocalPosition, networkPosition);
        }
    }

    /// <summary>
    /// Like ReadPosition but without a push for the lag, as no turning rate is streamed; the angle
    /// is measured in the same space that OnFrame turns the part in.
    /// </summary>
    private void ReadRotation(Transform transform, bool world, int index, ref Quaternion networkRotation, ref float angle)
    {
        networkRotation = m_readRotations[index];
        if (m_firstTake)
        {
            angle = 0f;
            SetRotation(transform, world, networkRotation);
        }
        else
        {
            angle = Rotations.Angle(world ? transform.Rotation : transform.LocalRotation, networkRotation);
        }
    }

    private static void SetPosition(Transform transform, bool world, Vector3 position)
    {
        if (world)
        {
            transform.Position = position;
        }
        else
        {
            transform.LocalPosition = position;
        }
    }

    private static void SetRotation(Transform transform, bool world, Quaternion rotation)
    {
        if (world)
        {
            transform.Rotation = rotation;
        }
        else
        {
            transform.LocalRotation = rotation;
        }
    }

    // A peer's values go into transforms only when all of them are finite and every rotation is a rotation; a
    // direction, multiplied by the lag, must stay finite too.
    private bool IsUsable()
    {
        for (int i = 0; i < m_readPositions.Length; i++)
        {
            if (!IsFinite(m_readPositions[i]) || !IsFinite(m_readDirections[i]))
            {
                return false;
            }
        }
        for (int i = 0; i < m_readRotations.Length; i++)
        {
            Quaternion q = m_readRotations[i];
            // The finite checks cannot be left to the length test, because a comparison with NaN
            // is false and would let it pass. The tolerance is on the squared length: a length of
            // 1.0004 gives about 1.0008 and passes, 1.001 gives about 1.002 and is refused.
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || MathF.Abs(q.LengthSquared() - 1f) > 0.001f)
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
