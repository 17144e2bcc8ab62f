/*
 * Runs the playback of one animator's controller: a state machine per layer, blending of its
 * clips, and the root motion that comes out of them. Playing holds the parameter values and root
 * motion that its LayerPlay objects share; each LayerPlay steps its own state and any fade into a
 * next one. Playing.Evaluate drives a frame in a fixed order: advance the layers, sample them into
 * the PoseBinding, write the pose, run IK passes, then hand root motion to the animator. Times of
 * states are normalised to the state's length, while fades count in seconds.
 */
using System.Numerics;

namespace Overcity.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>One animator's copy of a controller's run-time state: parameter values, per layer what plays, and the pose bindings.</summary>
    internal sealed class Playing
    {
        // Controllers have a handful of parameters: a linear search of their ids beats a dictionary's hashing.
        private readonly int[] parameterIds;

        /// <summary>
        /// Copies defaults out of the controller, so parameter changes stay with this animator. The
        /// parameter ids must be filled in before the layers are validated, because Validate looks
        /// them up; a controller that fails a check throws here rather than while playing.
        /// </summary>
        public Playing(Animator animator, AnimationController controller, Playing? keepBindings = null)
        {
            Animator = animator;
            Controller = controller;
            var ps = controller.Parameters;
            Values = new float[ps.Count];
            Speeds = new float[ps.Count];
            Types = new AnimatorParameterType[ps.Count];
            parameterIds = new int[ps.Count];
            for (int i = 0; i < ps.Count; i++)
            {
                parameterIds[i] = ps[i].Id;
                Values[i] = ps[i].DefaultValue;
                Types[i] = ps[i].Type;
            }
            if (controller.Layers.Count == 0) throw new ArgumentException($"controller {controller.Name} has no layer", nameof(controller));
            Layers = new LayerPlay[controller.Layers.Count];
            for (int i = 0; i < Layers.Length; i++)
            {
                Validate(controller.Layers[i]);
                Layers[i] = new LayerPlay(this, controller.Layers[i]);
            }
            // Taking over the earlier binding spares building a new one; with none, Evaluate
            // builds it on first use.
            Pose = keepBindings?.Pose;
        }

        public Animator Animator { get; }
        public AnimationController Controller { get; }
        public float[] Values { get; }
        public float[] Speeds { get; }
        public AnimatorParameterType[] Types { get; }
        public LayerPlay[] Layers { get; }
        public PoseBinding? Pose { get; private set; }

        // Root motion of the last evaluation, in the object's space: horizontal travel and turn in degrees.
        public Vector3 RootTravel;
        /// <summary>
        /// Degrees about the vertical axis; ApplyRootMotion turns them to radians.
        /// </summary>
        public float RootTurn;
        /// <summary>
        /// True only while RootVelocity and RootYawRate are fit for use: ApplyRootMotion clears it
        /// each evaluation and sets it again for a non-kinematic body with root motion to carry.
        /// DriveBody reads it before every fixed step, so several steps between two frames reuse
        /// the same velocity.
        /// </summary>
        public bool HasRootVelocity;
        public Vector3 RootVelocity;
        /// <summary>
        /// Radians per second, unlike RootTurn.
        /// </summary>
        public float RootYawRate;

        public int ParameterIndex(int id) => Array.IndexOf(parameterIds, id);

        /// <summary>
        /// The next Evaluate binds afresh.
        /// </summary>
        public void Unbind() => Pose = null;

        public void ClearRootVelocity() => HasRootVelocity = false;

        private void Validate(AnimatorLayer layer)
        {
            if (layer.DefaultState is null) throw new ArgumentException($"controller {Controller.Name}: layer {layer.Name} has no state");
            void Need(string? name, int id, string where)
            {
                // A null name means the reference is not used, so it passes.
                if (name is not null && ParameterIndex(id) < 0)
                    throw new ArgumentException($"controller {Controller.Name}: {where} uses \"{name}\", which is no parameter of it");
            }
            foreach (var s in layer.States)
            {
                Need(s.SpeedParameter, s.SpeedParameterId, $"state {s.Name}'s speed");
                if (s.Blend is { } b)
                {
                    Need(b.ParameterX, b.ParameterXId, $"state {s.Name}'s blend");
                    Need(b.ParameterY, b.ParameterYId, $"state {s.Name}'s blend");
                }
                foreach (var t in s.Transitions)
                    foreach (var c in t.Conditions) Need(c.Parameter, c.ParameterId, $"the transition {s.Name} -> {t.To.Name}");
            }
            foreach (var t in layer.AnyStateTransitions)
                foreach (var c in t.Conditions) Need(c.Parameter, c.ParameterId, $"the transition from any state to {t.To.Name}");
        }

        /// <summary>
        /// An unknown id reads as 0, the same as a parameter that is off.
        /// </summary>
        public float Value(int id) => ParameterIndex(id) is var i and >= 0 ? Values[i] : 0f;

        public (LayerPlay, AnimatorState)? FindState(int id, int layer)
        {
            // A negative layer searches all layers and the first that has the state wins; an index
            // past the end finds nothing.
            if (layer >= 0)
            {
                if (layer < Layers.Length && Layers[layer].Layer.FindState(id) is { } s) return (Layers[layer], s);
                return null;
            }
            foreach (var l in Layers)
                if (l.Layer.FindState(id) is { } s) return (l, s);
            return null;
        }

        /// <summary>
        /// All conditions must hold, so a transition without any holds at once; TryTake relies on
        /// this for those with only an exit time. Nothing is used up here, so a failed test leaves
        /// its triggers set.
        /// </summary>
        public bool Holds(AnimatorTransition t)
        {
            foreach (var c in t.Conditions)
            {
                float v = Value(c.ParameterId);
                bool ok = c.Mode switch
                {
                    ConditionMode.If => v != 0f,
                    ConditionMode.IfNot => v == 0f,
                    ConditionMode.Greater => v > c.Threshold,
                    ConditionMode.Less => v < c.Threshold,
                    ConditionMode.Equals => v == c.Threshold,
                    _ => v != c.Threshold,
                };
                if (!ok) return false;
            }
            return true;
        }

        /// <summary>A transition taken uses up the triggers it tested, so one trigger fires one transition.</summary>
        public void Consume(AnimatorTransition t)
        {
            foreach (var c in t.Conditions)
            {
                int i = ParameterIndex(c.ParameterId);
                // Layers advance in order and share Values, so a trigger taken by layer 0 already
                // reads 0 when layer 1 tests it.
                if (i >= 0 && Types[i] == AnimatorParameterType.Trigger) Values[i] = 0f;
            }
        }

        /// <summary>State machines, then the pose from the layers, then the IK passes, then root motion.</summary>
        public void Evaluate(float dt)
        {
            foreach (var l in Layers) l.Advance(dt);
            Pose ??= new PoseBinding(Animator);
            var pose = Pose;
            pose.BeginPose();
            // Samples add to the root motion, so it must start from zero; the sums then stay
            // readable until the next evaluation.
            RootTravel = default;
            RootTurn = 0f;
            for (int i = 0; i < Layers.Length; i++)
            {
                var l = Layers[i];
                // The base layer counts in full whatever its Weight says. A higher layer at weight
                // 0 is not sampled, though its state machine has advanced above and its IK pass
                // still runs below.
                float weight = i == 0 ? 1f : l.Weight;
                if (weight <= 0f) continue;
                pose.BeginLayer();
                l.Sample(pose, i == 0);
                pose.EndLayer(weight);
            }
            pose.Write();
            // IK reads and turns the bones' transforms, so the pose must be written first.
            for (int i = 0; i < Layers.Length; i++)
                if (Layers[i].Layer.IKPass) Animator.RunIKPass(i, pose);
            Animator.ApplyRootMotion(this, dt);
        }
    }

    internal struct StatePlay
    {
        public AnimatorState? State;
        /// <summary>Normalised: whole numbers count the loops played.</summary>
        public double Time;
        /// <summary>
        /// Time before the latest step. Together with Time it gives the span that exit times and
        /// root motion are measured over.
        /// </summary>
        public double PreviousTime;
    }

    /// <summary>What one layer plays: a state, or two while a transition runs.</summary>
    internal sealed class LayerPlay(Playing playing, AnimatorLayer layer)
    {
        public AnimatorLayer Layer { get; } = layer;
        public float Weight = layer.DefaultWeight;
        public StatePlay Current = new() { State = layer.DefaultState };
        /// <summary>
        /// Meaningful only while InTransition; Finish clears it.
        /// </summary>
        public StatePlay Next;
        public bool InTransition;
        /// <summary>
        /// Seconds of the running fade, not normalised like the state times.
        /// </summary>
        public float Elapsed, Duration;

        private AnimationController Controller => playing.Controller;

        public void Start(AnimatorState state, float duration, float normalizedTime)
        {
            if (InTransition) Current = Next; // an interrupted fade carries on from where it was heading
            Next = new StatePlay { State = state, Time = normalizedTime, PreviousTime = normalizedTime };
            InTransition = true;
            Elapsed = 0f;
            // A negative, infinite or NaN duration becomes 0, which switches state at once.
            Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
            if (Duration <= 0f) Finish();
        }

        private void Finish()
        {
            Current = Next;
            Current.PreviousTime = Current.Time;
            Next = default;
            InTransition = false;
        }

        /// <summary>
        /// Share of Next in the pose: 0.1 s into a 0.25 s fade gives 0.4, leaving 0.6 for Current.
        /// The test on Duration keeps the division from 0.
        /// </summary>
        public float Blend => InTransition && Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 0f;

        public void Advance(float dt)
        {
            Step(ref Current, dt);
            // While a fade runs both states keep playing and no transition is tested, not even on
            // the step that ends it.
            if (InTransition)
            {
                Step(ref Next, dt);
                Elapsed += dt;
                if (Elapsed >= Duration - 1e-6f) Finish();
                return;
            }
            if (Current.State is not { } state) return;
            // Indexed, not foreach: the lists are seen through IReadOnlyList, whose enumerator would be boxed every frame.
            var any = Layer.AnyStateTransitions;
            // Any-state transitions come before the state's own, and list order decides among
            // them. One that leads to the current state is passed over, or a condition that stays
            // true would restart it every step.
            for (int i = 0; i < any.Count; i++)
                if (any[i].To != state && TryTake(any[i])) return;
            var own = state.Transitions;
            for (int i = 0; i < own.Count; i++)
                if (TryTake(own[i])) return;
        }

        private bool TryTake(AnimatorTransition t)
        {
            if (t.ExitTime is { } exit)
            {
                if (!ExitReached(exit)) return false;
            }
            else if (t.Conditions.Count == 0) return false; // nothing would ever end it
            if (!playing.Holds(t)) return false;
            // Consumed only once the exit time and all conditions have passed, so a refused
            // transition costs no trigger.
            playing.Consume(t);
            Start(t.To, t.Duration, 0f);
            return true;
        }

        private bool ExitReached(float exit)
        {
            double now = Current.Time, before = Current.PreviousTime;
            // In a looping state an exit below 1 comes round once per loop. With exit 0.75, a step
            // from 1.70 to 1.80 gives floor(1.05) = 1 over floor(0.95) = 0, so it is reached; the
            // next step to 1.90 is not. Conditions that fail on the crossing step must therefore
            // wait for the next loop.
            if (exit < 1f && Loops(Current.State!))
                return Math.Floor(now - exit) > Math.Floor(before - exit);
            // Exits of 1 or more count loops from the start, and here the exit stays reached once
            // passed.
            return now >= exit;
        }

        private bool Loops(AnimatorState s)
        {
            if (s.Clip is { } c) return Controller.Resolve(c).Loop;
            // The first child speaks for the whole blend.
            if (s.Blend is { Children.Count: > 0 } b) return Controller.Resolve(b.Children[0].Clip).Loop;
            return false;
        }

        private void Step(ref StatePlay play, float dt)
        {
            play.PreviousTime = play.Time;
            if (play.State is not { } s) return;
            float speed = s.Speed * (s.SpeedParameterId != None ? playing.Value(s.SpeedParameterId) : 1f);
            float length = LengthOf(s);
            // Seconds become a share of the length: 0.5 s at speed 2 in a 2 s state adds 0.5. A
            // state of no length stands still, and a negative speed runs backwards.
            if (length > 0f) play.Time += dt * speed / length;
        }

        /// <summary>Seconds one loop of the state lasts: its clip's, or its blend's lengths by their weights.</summary>
        public float LengthOf(AnimatorState s)
        {
            if (s.Clip is { } c) return Controller.Resolve(c).Length;
            if (s.Blend is not { Children.Count: > 0 } b) return 0f;
            Span<float> w = stackalloc float[Math.Min(b.Children.Count, BlendTree.MaxChildren)];
            BlendWeights(b, w);
            float length = 0f;
            // Weights of 0.25 on a 1 s clip and 0.75 on a 2 s clip give 1.75 s. Children beyond
            // BlendTree.MaxChildren are left out, here as in SamplePlay.
            for (int i = 0; i < w.Length; i++) length += w[i] * Controller.Resolve(b.Children[i].Clip).Length;
            return length;
        }

        private void BlendWeights(BlendTree b, Span<float> w) =>
            b.Weights(playing.Value(b.ParameterXId), b.ParameterYId != None ? playing.Value(b.ParameterYId) : 0f, w);

        public void Sample(PoseBinding pose, bool root)
        {
            float blend = Blend;
            SamplePlay(pose, ref Current, 1f - blend, root);
            if (InTransition && blend > 0f) SamplePlay(pose, ref Next, blend, root);
        }

        private void SamplePlay(PoseBinding pose, ref StatePlay play, float weight, bool root)
        {
            if (weight <= 0f || play.State is not { } s) return;
            if (s.Clip is { } c)
            {
                SampleClip(pose, Controller.Resolve(c), play, weight, root);
                return;
            }
            if (s.Blend is not { Children.Count: > 0 } b) return;
            Span<float> w = stackalloc float[Math.Min(b.Children.Count, BlendTree.MaxChildren)];
            BlendWeights(b, w);
            // The children share one normalised time, so clips of different lengths stay in phase.
            for (int i = 0; i < w.Length; i++)
                if (w[i] > 0f) SampleClip(pose, Controller.Resolve(b.Children[i].Clip), play, weight * w[i], root);
        }

        private void SampleClip(PoseBinding pose, AnimationClip clip, in StatePlay play, float weight, bool root)
        {
            // Clip seconds, not yet wrapped: 2.25 loops of a 2 s clip are 4.5 s, which LocalTime
            // takes to a time for sampling.
            double time = play.Time * clip.Length;
            pose.Sample(clip, clip.LocalTime(time), weight);
            if (!root) return;
            // Both ends go in unwrapped, so a step over the loop's end still runs forward: 0.9 to
            // 1.1 in a 2 s clip is 1.8 to 2.2 s.
            var (x, z, yaw) = clip.RootDelta(play.PreviousTime * clip.Length, time);
            playing.RootTravel += new Vector3(x, 0f, z) * weight;
            playing.RootTurn += yaw * weight;
        }

        public AnimatorStateInfo InfoOf(bool current)
        {
            var play = current ? Current : Next;
            // Asking for the next state outside a transition gives an empty info. Otherwise length
            // and speed come from the parameters as they are now, and the time keeps its loop
            // count.
            if (!current && !InTransition || play.State is not { } s) return default;
            float speed = s.Speed * (s.SpeedParameterId != None ? playing.Value(s.SpeedParameterId) : 1f);
            return new AnimatorStateInfo(s.Name, s.Id, s.Tag, (float)play.Time, LengthOf(s), speed);
        }
    }
}
