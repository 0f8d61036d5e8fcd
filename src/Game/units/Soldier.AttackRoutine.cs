/*
 * Runs one soldier's attack as a hand-written state machine. Attack starts it through Begin, and
 * the engine's routine runner then calls MoveNext, which works through the steps until one yields
 * a wait. START picks a branch by soldier type, and each branch lands its blow through the
 * soldier's AreaHit, DragonHit, Launch or ApplyDamage. The branches meet in the default step,
 * which clears mAttacking so that Attack may start again. StopAttack only changes the soldier's
 * state and targets and lets a running attack play out, while StopFire cuts it short and does the
 * clean-up itself.
 */
using System.Collections;
using System.Numerics;
using Hexlords.Engine;

namespace Hexlords.Game;

public sealed partial class Soldier
{
    /// <summary>
    /// One attack of a soldier, as a routine the soldier keeps and starts again for every attack, so that a
    /// fight allocates nothing: the charge and blow of its type, then the soldier may attack again. A stopped
    /// attack (<see cref="StopAttack"/>) simply ends the routine; <see cref="Begin"/> starts it over.
    /// </summary>
    private sealed class AttackRoutine : IEnumerator<Wait>
    {
        /// <summary>
        /// Steps named NEXT run on the call after a frame's wait and add that frame's time before
        /// the loop condition is tested again.
        /// </summary>
        private const int START = 0;
        private const int SPIN = 10, SPIN_NEXT = 11;
        private const int SWELL = 20, SWELL_NEXT = 21;
        private const int BREATH = 30, BREATH_WAIT = 31, BREATH_NEXT = 32, BREATH_HOLD = 33, BREATH_HOLD_NEXT = 34;
        private const int SHOOT = 40;
        private const int SWING_OUT = 50, SWING_ACROSS = 51;
        /// <summary>
        /// Has no case of its own, so it falls to the default branch that ends the attack.
        /// </summary>
        private const int DONE = 99;

        private readonly Soldier mSoldier;
        private int mStep;
        /// <summary>
        /// Fixed when the attack starts. ApplyDamage measures reach with this vector, not with the
        /// target's position when the blow lands.
        /// </summary>
        private Vector3 mV;
        private Vector3 mPinned;
        private Vector3 mFirst;
        private Vector3 mSecond;
        private float mCharge;
        /// <summary>
        /// Seconds elapsed while spinning or swelling, but a fraction from 0 to 1 during each half
        /// of a sword swing.
        /// </summary>
        private float mT;
        private float mFrom;
        private float mCounter;
        private int mTick;
        private Wait mCurrent;

        public AttackRoutine(Soldier soldier)
        {
            mSoldier = soldier;
        }

        /// <summary>Makes the routine a new attack along <paramref name="v"/> (soldier to target).</summary>
        public AttackRoutine Begin(Vector3 v)
        {
            // There is one instance per soldier, so Begin must not be called while an attack is
            // running; Attack guards this with mAttacking. The remaining fields are set up by
            // START on the first MoveNext.
            mV = v;
            mStep = START;
            return this;
        }

        public Wait Current => mCurrent;

        object IEnumerator.Current => mCurrent;

        public void Reset() => mStep = START;

        /// <summary>
        /// Nothing is held, and the instance has to stay usable for the next attack.
        /// </summary>
        public void Dispose()
        {
        }

        /// <summary>
        /// A continue goes on to the next step within the same frame, while returning Yield hands
        /// control back until the wait is over. The step to resume at must therefore be stored in
        /// mStep before yielding.
        /// </summary>
        public bool MoveNext()
        {
            Soldier s = mSoldier;
            float dt = s.App.Time.SmoothFrameTime;
            while (true)
            {
                switch (mStep)
                {
                    case START:
                        mPinned = s.Transform.Position;
                        mCharge = s.Stats.ChargeTime;
                        mT = 0f;
                        switch (s.Type)
                        {
                            case SoldierType.Barbarian:
                                mStep = SPIN;
                                break;
                            case SoldierType.Giant:
                                mStep = SWELL;
                                break;
                            case SoldierType.Dragon:
                                s.ShowBreath(true);
                                // The first of three hits, at about 0, 1 and 2 seconds. DragonHit
                                // deals a third of the damage to soldiers each time, so one caught
                                // by all three takes the full amount.
                                s.DragonHit();
                                mTick = 0;
                                mCounter = 0f;
                                mStep = BREATH;
                                break;
                            case SoldierType.Ballista:
                            case SoldierType.Archer:
                            case SoldierType.Mage:
                                mStep = SHOOT;
                                return Yield(Wait.Seconds(mCharge));
                            default:
                                // A sword swing: to one side of the target over three quarters of the charge, then across it.
                                var side = new Vector3(-mV.Y, mV.X, 0f);
                                // The side vector is as long as mV and at right angles to it, so
                                // the two ends lie 45 degrees either side of the target. For mV
                                // (1, 0) they are (1, -1) and (1, 1).
                                mFirst = mV - side;
                                mSecond = mV + side;
                                mFrom = s.Transform.Rotation;
                                mStep = SWING_OUT;
                                break;
                        }
                        continue;

                    case SPIN:
                        if (mT < mCharge)
                        {
                            if (s.BodySprite != null)
                            {
                                // Adds up to about one full turn over the charge: with a 2 second
                                // charge and 0.25 second frames, eight steps of 45 degrees. A zero
                                // charge skips the loop, so there is no division by zero.
                                s.BodySprite.Transform.LocalRotation += 360f * dt / mCharge;
                            }
                            // Undoes any movement since the last frame, so the soldier stays where
                            // the attack began.
                            s.Transform.Position = mPinned;
                            mStep = SPIN_NEXT;
                            return Yield(Wait.Frame);
                        }
                        s.SetFacing(s.Transform.Rotation);
                        s.AreaHit(s.Stats.Range, s.Transform.Position, s.Damage, s.Owner != null ? s.Owner.OwnerId : (short)0,
                            s.Owner != null && s.Owner.IsMine);
                        mStep = DONE;
                        // Recovery as long as the charge, so a 2 second charge keeps the soldier
                        // busy for about 4 seconds.
                        return Yield(Wait.Seconds(mCharge));
                    case SPIN_NEXT:
                        mT += dt;
                        mStep = SPIN;
                        continue;

                    case SWELL:
                        // The position is not pinned here, because Attack keeps walking a giant
                        // towards a target out of reach while it swells.
                        if (mT < mCharge)
                        {
                            if (s.BodySprite != null)
                            {
                                s.BodySprite.Transform.LocalScale = s.mStartScale * s.Stats.EvaluateAttackAnimation(mT / mCharge);
                            }
                            mStep = SWELL_NEXT;
                            return Yield(Wait.Frame);
                        }
                        if (s.BodySprite != null)
                        {
                            s.BodySprite.Transform.LocalScale = s.mStartScale;
                        }
                        // Soldiers are worked out where the target lord runs, from its own soldiers' positions (one
                        // client only, or every victim would be hit twice); buildings where the giant's lord runs.
                        bool decides = s.mTargetPlayer != null ? s.mTargetPlayer.IsMine : s.Owner != null && s.Owner.IsMine;
                        // Centred on where the giant stands now, which may not be where it began.
                        // If StopAttack cleared the target lord meanwhile, AreaHit strikes no
                        // soldiers, only buildings.
                        s.AreaHit(s.Stats.Range, s.Transform.Position, s.Damage, 0, decides);
                        mStep = DONE;
                        return Yield(Wait.Seconds(mCharge));
                    case SWELL_NEXT:
                        mT += dt;
                        mStep = SWELL;
                        continue;

                    // Two breaths a second apart; the dragon holds its place a moment after the last.
                    case BREATH:
                        mCounter = 0f;
                        mStep = BREATH_WAIT;
                        continue;
                    case BREATH_WAIT:
                        if (mCounter < 1f)
                        {
                            s.Transform.Position = mPinned;
                            mStep = BREATH_NEXT;
                            return Yield(Wait.Frame);
                        }
                        s.DragonHit();
                        mTick++;
                        // The tick counts only the hits made after a wait; the opening one in
                        // START is not included.
                        if (mTick < 2)
                        {
                            mStep = BREATH;
                            continue;
                        }
                        s.ShowBreath(false);
                        mStep = BREATH_HOLD;
                        continue;
                    case BREATH_NEXT:
                        mCounter += dt;
                        mStep = BREATH_WAIT;
                        continue;
                    case BREATH_HOLD:
                        if (mCounter < mCharge / 3f)
                        {
                            s.Transform.Position = mPinned;
                            mStep = BREATH_HOLD_NEXT;
                            return Yield(Wait.Frame);
                        }
                        mStep = DONE;
                        continue;
                    case BREATH_HOLD_NEXT:
                        mCounter += dt;
                        mStep = BREATH_HOLD;
                        continue;

                    case SHOOT:
                        // Set before launching, since both outcomes end the attack: a failed
                        // launch at once, a successful one after the reload time. Launch reads the
                        // target at this moment, so one lost during the charge means no shot.
                        mStep = DONE;
                        if (!s.Launch())
                        {
                            continue;
                        }
                        return Yield(Wait.Seconds(s.Stats.ReloadTime));

                    case SWING_OUT:
                        if (mT < 1f)
                        {
                            // Progress is added before the yield, so this step needs no NEXT
                            // partner. With a 2 second charge the fraction reaches 1 after 1.5
                            // seconds, and the swing across takes the other 0.5.
                            mT += dt / mCharge / 0.75f;
                            // Turns from the fixed starting angle, and the cap at 1 keeps a long
                            // frame from overshooting the end bearing.
                            s.SetFacing(mFrom + Angles.DeltaDegrees(mFrom, Angles.Of(mFirst.X, mFirst.Y)) * Math.Min(mT, 1f));
                            s.Transform.Position = mPinned;
                            return Yield(Wait.Frame);
                        }
                        mFrom = s.Transform.Rotation;
                        mT = 0f;
                        mStep = SWING_ACROSS;
                        continue;
                    case SWING_ACROSS:
                        if (mT < 1f)
                        {
                            mT += dt / mCharge * 4f;
                            s.SetFacing(mFrom + Angles.DeltaDegrees(mFrom, Angles.Of(mSecond.X, mSecond.Y)) * Math.Min(mT, 1f));
                            s.Transform.Position = mPinned;
                            return Yield(Wait.Frame);
                        }
                        // Takes effect only on the owner's client; elsewhere the swing is just
                        // shown.
                        s.ApplyDamage(mV);
                        mStep = DONE;
                        continue;

                    default:
                        if (s.BodySprite != null)
                        {
                            s.BodySprite.Transform.LocalScale = s.mStartScale;
                        }
                        s.mAttacking = false;
                        // Forgets the handle of the finished routine, so a later StopFire does not
                        // try to stop it.
                        s.mFire = default;
                        return false;
                }
            }
        }

        private bool Yield(Wait wait)
        {
            mCurrent = wait;
            return true;
        }
    }
}
