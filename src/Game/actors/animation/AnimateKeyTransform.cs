/*
 * Advances a clock over a list of timed keys each frame, finds the pair of keys around the current
 * time and blends their local pose onto the object. The pose comparison at the end of one frame
 * sets a moving flag, which the next frame reads to start or stop the move sound. Separately, the
 * key list can be rebased when the object's reference pose is changed.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Authoring;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Plays keyframed local positions and rotations (a door, a crusher), looping or stopping at the
/// last key, with a move sound while the pose changes. Scene events may change its speed.
/// </summary>
public class AnimateKeyTransform : Behaviour, ed_IKeyedPose
{
    [Serializable]
    public class KeyTransform
    {
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        /// <summary>
        /// In seconds at speed 1; the last key's time is also the length of the loop.
        /// </summary>
        public float time;
    }

    /// <summary>The keys, in ascending time.</summary>
    public KeyTransform[] keyTransforms = Array.Empty<KeyTransform>();
    public float animateSpeed = 1f;
    public bool loopTime;
    public string? audioEventMove;
    public float animateTime;
    public bool isMoving;
    /// <summary>
    /// Non-null while a move sound is held, which keeps a new one from starting every frame.
    /// </summary>
    [NotStored] public AudioEmitter? audioEmitterMove;

    [Bindable]
    public void SetSpeed(float speed) => animateSpeed = speed;

    string ed_IKeyedPose.KeysMember => nameof(keyTransforms);

    /// <summary>Each key carried by the change from the first pose to the second, as the object was: a new array of new keys.</summary>
    void ed_IKeyedPose.MoveKeys(Vector3 fromPosition, Quaternion fromRotation, Vector3 toPosition, Quaternion toRotation)
    {
        // With no turn, a move from x = 1 to x = 5 takes a key at x = 3 to x = 7.
        var turn = toRotation * Quaternion.Inverse(fromRotation);
        keyTransforms = keyTransforms.Select(k => new KeyTransform
        {
            position = toPosition + turn * (k.position - fromPosition),
            rotation = (turn * k.rotation).Normalized,
            time = k.time,
        }).ToArray();
    }

    protected internal override void OnFrame()
    {
        var keys = keyTransforms;
        if (keys.Length < 2) return;
        float last = keys[^1].time;
        float before = animateTime;
        float a = animateTime + animateSpeed * Clock.Delta;
        if (loopTime)
        {
            // Keeps the overshoot: with a last key at 2, a time of 2.1 becomes 0.1.
            if (a > last) a -= last;
        }
        else a = Mathf.Clamp(a, 0f, last);
        animateTime = a;

        // isMoving still holds the previous frame's result here, so the sound follows the motion
        // one frame late.
        if (animateTime == before || !isMoving)
        {
            StopSound();
            if (!loopTime && animateTime >= last) return;
        }
        else if (audioEmitterMove == null && !string.IsNullOrEmpty(audioEventMove))
        {
            var audio = AudioManager.Instance;
            if (audio != null) audioEmitterMove = audio.Play(audioEventMove, SceneObject);
        }

        int index = 0;
        // Stopping at the first later key relies on ascending times. With keys at 0, 1 and 3, time
        // 2 gives index 1 and ratio 0.5.
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].time <= animateTime) index = i;
            else break;
        }
        Vector3 position;
        Quaternion rotation;
        if (index < keys.Length - 1)
        {
            float r = MathHelper.RangeToRatioClamped(animateTime, keys[index].time, keys[index + 1].time);
            position = Vector3.Lerp(keys[index].position, keys[index + 1].position, r);
            rotation = Quaternion.Slerp(keys[index].rotation, keys[index + 1].rotation, r);
        }
        else
        {
            position = keys[^1].position;
            rotation = keys[^1].rotation;
        }
        // False during a hold between two equal keys, which silences the sound on the next frame.
        isMoving = position != Transform.LocalPosition || rotation != Transform.LocalRotation;
        if (!isMoving) return;
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    private void StopSound()
    {
        if (audioEmitterMove == null) return;
        audioEmitterMove.Stop();
        audioEmitterMove = null;
    }
}
