/*
 * Plays the intro and holds back GameStarted until it is over. InitGame rewinds the animator, sets
 * "isStart" and starts the sound and both emitters; Step then watches the animator for the final
 * state and, once that has played through, starts the fire sound and the game. OnPauseGame and
 * OnResumeGame freeze and restore the animator and emitters as a pair.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Level;

/// <summary>The kid at the hearth who lights the fire in every game's intro; the game starts when the intro has played.</summary>
public sealed class Kid : Component
{
    [field: ThreadStatic] public static Kid Instance { get; private set; } = null!;

    public ParticleEmitter particleChimneyDrops = null!;
    public ParticleEmitter particleChimneyFire = null!;

    private Animator animatorKid = null!;
    private float saveAnimationSpeed;

    public Animator Animator => animatorKid;

    public override void Created() => Instance = this;

    public override void Started()
    {
        animatorKid = Owner.GetComponent<Animator>()!;
        Init();
    }

    private void Init()
    {
        animatorKid.Rebind();
        particleChimneyDrops.Stop();
        particleChimneyFire.Stop();
    }

    public void InitGame()
    {
        Init();
        animatorKid.SetBool("isStart", true);
        Music.Instance.PlaySound(SoundCue.IntroStart);
        particleChimneyDrops.Play();
        particleChimneyFire.Play();
        animatorKid.Speed = 1;
    }

    public override void Step()
    {
        var gc = GameController.Instance;
        // Done ahead of the early returns below, so the flag is cleared on game over even though
        // GameStarted is already true.
        if (gc.GameOver && animatorKid.GetBool("isStart")) animatorKid.SetBool("isStart", false);
        if (gc.GameStarted || gc.GameStatus != GameStatusCode.Game) return;
        if (animatorKid.CurrentStateName != "IdleFireDone") return;
        // Normalized time 1 is one full play of the state, so the game waits for the whole of it.
        if (animatorKid.NormalizedTime > 1)
        {
            Music.Instance.PlayFire();
            gc.GameStarted = true;
            UIController.Instance.animatorSkipIntro.SetBool("isIntro", false);
        }
    }

    public void OnPauseGame()
    {
        saveAnimationSpeed = animatorKid.Speed;
        animatorKid.Speed = 0;
        particleChimneyDrops.Pause();
        particleChimneyFire.Pause();
    }

    public void OnResumeGame()
    {
        // Needs an earlier OnPauseGame: the saved speed is 0 until then, which would leave the kid
        // frozen.
        animatorKid.Speed = saveAnimationSpeed;
        // Only a paused emitter resumes; one that was stopped stays stopped.
        if (particleChimneyDrops.IsPaused) particleChimneyDrops.Play();
        if (particleChimneyFire.IsPaused) particleChimneyFire.Play();
    }
}
