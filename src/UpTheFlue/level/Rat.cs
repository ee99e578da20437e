/*
 * Holds one rat's life cycle as two flags and a timer. Init makes it alive and tappable, Kill
 * marks it dead, and Step then runs the timer down and raises isAnimationOver, which
 * RatsController waits for before it calls Init and places the rat again.
 */
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Level;

/// <summary>One rat on the wall: alive, dying for a second after a tap, then gone until it is placed again.</summary>
public sealed class Rat : Component
{
    private Animator animatorRat = null!;
    private BoxCollider2D colliderRat = null!;
    private bool isDead;
    private bool isAnimationOver;
    private float animationTime;

    public bool IsDead => isDead;
    public bool IsAnimationOver => isAnimationOver;
    public BoxCollider2D Collider => colliderRat;
    public Animator Animator => animatorRat;

    public override void Created()
    {
        animatorRat = Owner.GetComponent<Animator>()!;
        colliderRat = Owner.GetComponent<BoxCollider2D>()!;
    }

    public override void Step()
    {
        if (!isDead || isAnimationOver) return;
        // Time runs only while dead, so the full second set by Init is still there when Kill is
        // called.
        if (animationTime > 0) animationTime -= World.DeltaTime;
        else
        {
            animationTime = 0;
            isAnimationOver = true;
        }
    }

    public void Init()
    {
        animatorRat.Rebind();
        colliderRat.Enabled = true;
        isDead = false;
        isAnimationOver = false;
        animationTime = 1;
    }

    public void Kill()
    {
        animatorRat.SetTrigger("kill");
        // Off at once, so the dying rat has no contact during its last second.
        colliderRat.Enabled = false;
        isDead = true;
        Music.Instance.PlaySound(SoundCue.RatKill);
    }

    public void Scary()
    {
        animatorRat.SetTrigger("scary");
        Music.Instance.PlaySound(SoundCue.RatScare);
    }
}
