/*
 * Turns the ball's events into named animator states and moves model parts by script. IAni finds a
 * TriggerAnimator and a Player on its own object or nearby in Start, subscribes to the player's
 * hooks and turns them into triggers; subclasses override the reactions, which do nothing by
 * default except for jumping and standing. PlayerRotation and ActorJump work on their own, each
 * advancing its transform from the frame time.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>A minimal animator: named states set by triggers (the character models' animation hooks fire them).</summary>
public class TriggerAnimator : Component
{
    public string State = "Idle";
    public Action<string>? TriggerFired;

    public void SetTrigger(string name)
    {
        // Set before the event is raised, so handlers already read the new state.
        State = name;
        TriggerFired?.Invoke(name);
    }
}

/// <summary>The character's animation: listens to the ball's hooks and fires animator triggers.</summary>
public class IAni : Component
{
    protected TriggerAnimator? animator;
    Player? hooked;

    protected override void Start()
    {
        animator = GetComponent<TriggerAnimator>() ?? SceneObject.GetComponentInChildren<TriggerAnimator>();
        hooked = GetComponent<Player>() ?? SceneObject.GetComponentInParent<Player>();
        if (hooked != null)
        {
            hooked.DieFunc += Die;
            hooked.ReviveFunc += Stand;
            hooked.JumpFunc += Jump;
            hooked.WinFunc += Win;
        }
        // Runs once the animator and player are looked up but before the first Stand, so an
        // override can still replace the animator.
        OnCreate();
        if (animator != null) Stand();
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the player found in Start, so its hooks no longer call this component.
        if (hooked == null) return;
        hooked.DieFunc -= Die;
        hooked.ReviveFunc -= Stand;
        hooked.JumpFunc -= Jump;
        hooked.WinFunc -= Win;
        hooked = null;
    }

    protected virtual void OnCreate() { }
    public virtual void Jump() => animator?.SetTrigger("Jump");
    public virtual void Jump(float time) { }
    public virtual void Win() { }
    public virtual void Attack() { }
    public virtual void Die() { }
    public virtual void Stand() => animator?.SetTrigger("Idle");
}

/// <summary>A spinning part of a model; turns only while the run is playing.</summary>
public class PlayerRotation : Component
{
    public System.Numerics.Vector3 value = new(0, 5, 0);
    float acc;

    protected override void OnEnable()
    {
        Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        acc = 0;
    }

    protected override void Update()
    {
        if (!GameManager.IsPlaying) return;
        acc += World.Current.Time.DeltaTime;
        // Turns in fixed steps, so speed does not depend on frame rate: a 0.05 s frame gives two
        // steps and carries 0.0166 s over.
        while (acc >= 0.0167f)
        {
            acc -= 0.0167f;
            Transform.LocalRotation = Transform.LocalRotation * Transform.FromEuler(value);
        }
    }
}

/// <summary>An object that hops in place forever (shop previews, scenery).</summary>
public class ActorJump : Component
{
    public float gravity = 30;
    public float AriG = -40;
    public float jumpTime = 1;
    public float index;
    float speed, passed;

    protected override void Awake() => NewHop();

    void NewHop()
    {
        passed = 0;
        // Overwrites any gravity set from outside; the defaults give -40 / 2.6, about -15.4.
        gravity = AriG / (jumpTime * jumpTime + 1.6f);
        // This launch speed brings the hop back to its starting height after jumpTime; the
        // defaults give about 7.7, peaking near 1.9.
        speed = -0.5f * gravity * jumpTime;
    }

    protected override void Update()
    {
        float dt = World.Current.Time.DeltaTime;
        // Cuts the last step to end exactly at jumpTime, or the hop would land below its start and
        // drift.
        if (passed + dt > jumpTime) dt = jumpTime - passed;
        passed += dt;
        // Zero means no height is stored yet, so the transform's own is used.
        float from = index == 0 ? Transform.LocalPosition.Y : index;
        float h = MathF.Max(-4f, from + speed * dt + 0.5f * gravity * dt * dt);
        index = h;
        Transform.LocalPosition = Transform.LocalPosition with { Y = h };
        speed += gravity * dt;
        if (passed >= jumpTime) NewHop();
    }
}
