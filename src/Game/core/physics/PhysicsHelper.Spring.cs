namespace Orbitkin.Game.Core;

public static partial class PhysicsHelper
{
    /// <summary>
    /// A 1D damped spring that carries its force from step to step; the plants sway on it. mass, friction,
    /// springConstant and springOrigin come from scene data; pos, velocity and force are run-time state.
    /// </summary>
    [Serializable]
    public class Spring
    {
        /// <summary>Default <see cref="mass"/>.</summary>
        public const float DefaultMass = 0.5f;

        /// <summary>Default <see cref="friction"/>.</summary>
        public const float DefaultFriction = 0.9f;

        /// <summary>Default <see cref="springConstant"/>.</summary>
        public const float DefaultSpringConstant = 1f;

        /// <summary>Divides the force.</summary>
        public float mass = DefaultMass;

        /// <summary>Fraction of the carried force lost per second.</summary>
        public float friction = DefaultFriction;

        /// <summary>Pull per unit of displacement.</summary>
        public float springConstant = DefaultSpringConstant;

        /// <summary>Rest position.</summary>
        public float springOrigin;

        /// <summary>Current position.</summary>
        [NonSerialized]
        public float pos;

        /// <summary>force / mass of the last step.</summary>
        [NonSerialized]
        public float velocity;

        /// <summary>Accumulated force, carried from step to step.</summary>
        [NonSerialized]
        public float force;

        /// <summary>A spring with all defaults, at rest at 0.</summary>
        public Spring()
        {
        }

        /// <summary>A spring with the given tuning, starting at setInitialPos with no velocity or force.</summary>
        public Spring(float setMass, float setFriction, float setSpringConstant, float setSpringOrigin, float setInitialPos)
        {
            mass = setMass;
            friction = setFriction;
            springConstant = setSpringConstant;
            springOrigin = setSpringOrigin;
            pos = setInitialPos;
            velocity = 0f;
            force = 0f;
        }

        /// <summary>
        /// One step of timeChange seconds: the carried force plus the pull towards springOrigin moves pos, then the
        /// carried force decays by friction × timeChange (dropping to 0 over a long step). A zero step changes nothing.
        /// </summary>
        public void Simulate(float timeChange)
        {
            if (timeChange == 0f) return;
            float acceleration = force + (springOrigin - pos) * springConstant;
            pos += acceleration / mass * timeChange;
            velocity = acceleration / mass;
            force = acceleration * (1f - MathF.Min(friction * timeChange, 1f));
        }

        /// <summary>Puts springOrigin, pos, velocity and force back to 0; the tuning stays.</summary>
        public void Reset()
        {
            springOrigin = 0f;
            pos = 0f;
            velocity = 0f;
            force = 0f;
        }
    }
}
