using System.Numerics;
using UpTheFlue.Interface;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Gameplay;

/// <summary>
/// The player character. He hangs braced in the chimney until a tap: a tap while hanging jumps, a tap in the
/// air grabs the walls. Each frame he moves the camera after himself, picks his idle pose by the fire's
/// distance, writes the score and tells the music whether the fire can be heard. Fire, ice while hanging,
/// or a live rat kill him; he falls, the camera shakes on landing, and 1.8 s later the game is over.
/// </summary>
public sealed class Santa : Component
{
    [field: ThreadStatic] public static Santa Instance { get; private set; } = null!;

    /// <summary>How far above Santa the camera is locked once he climbs.</summary>
    public const float CameraAbove = 1f;

    /// <summary>The push of his jump at the start of a game, and from the level-up on (a lower jump).</summary>
    public const int StartJumpSpeed = 360, LevelUpJumpSpeed = 330;

    // scene references, filled by the scene description
    public SceneObject viewGradientBorderUp = null!;
    public SceneObject viewGradientBorderDown = null!;
    public SceneObject tutorialArrow = null!;
    public TrailRenderer trailSanta = null!;
    public ParticleEmitter leftDropsParticles = null!;
    public ParticleEmitter rightDropsparticles = null!;
    public Sprite[] bodies = Array.Empty<Sprite>();
    public Sprite[] heads = Array.Empty<Sprite>();
    public Sprite[] legs = Array.Empty<Sprite>();
    public Sprite[] leftArms = Array.Empty<Sprite>();
    public Sprite[] rightArms = Array.Empty<Sprite>();
    public SpriteRenderer body = null!;
    public SpriteRenderer head = null!;
    public SpriteRenderer leftLeg = null!;
    public SpriteRenderer rightLeg = null!;
    public SpriteRenderer leftArm = null!;
    public SpriteRenderer righArm = null!;

    private Animator animatorSanta = null!;
    private Hints hints = null!;
    private Body2D rigidbodySanta = null!;

    private bool isGrounded;
    private bool isEnd;
    private bool startCanJump;
    private bool isSwitchCam;
    private bool isHitGround;
    private int jumpSpeed;
    private int indexForAnimator;
    private int startCameraSpeed;
    private int iceJumpedDone;
    private int tutorialTouches;
    private float timerEnd;
    private Vector2 lastGoodPosition;
    private Vector2 savedVelocity;
    private float savedAngularVelocity;

    public int JumpSpeed { get => jumpSpeed; set => jumpSpeed = value; }
    public bool IsEnd => isEnd;
    public bool IsGrounded => isGrounded;
    public bool StartCanJump => startCanJump;
    public int TutorialTouches => tutorialTouches;
    public int IceJumpedDone => iceJumpedDone;
    public float TimerEnd => timerEnd;
    public Body2D Body => rigidbodySanta;

    /// <summary>What killed him last: the fire, the ice or the rat he touched (for how his death looks).</summary>
    public SceneObject? Killer { get; private set; }
    public Animator Animator => animatorSanta;

    /// <summary>The tutorial's hints of the running game.</summary>
    public Hints Hints => hints;

    public override void Created()
    {
        Instance = this;
        hints = new Hints(this);
    }

    public override void Started()
    {
        rigidbodySanta = Owner.GetComponent<Body2D>()!;
        animatorSanta = Owner.GetComponentInChildren<Animator>()!;
        trailSanta.SortingLayer = "Default";
        trailSanta.SortingOrder = 0;
        ChangeCharacter(GamePreferences.Instance.Character);
        Init();
    }

    private void Init()
    {
        jumpSpeed = StartJumpSpeed;
        rigidbodySanta.Simulated = true;
    }

    private Vector3 Pos => Owner.Position;
    private static Camera Cam => GameController.Instance.World.MainCamera!;

    public override void Step()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || !gc.GameStarted) return;
        var prefs = GamePreferences.Instance;
        var ui = UIController.Instance;

        if (isEnd)
        {
            if (prefs.FirstGame == 0) prefs.FirstGame = 1;
            ui.egoText.Text = "";
            rigidbodySanta.BodyType = BodyType.Dynamic;
            if (timerEnd > 0)
            {
                float t = timerEnd - World.DeltaTime;
                timerEnd = t;
                if (t > 0.5f && t < 0.6f && !isHitGround)
                {
                    var c = Cam.Owner.Position.Y;
                    CameraShake.Instance.Shake(0.4f, 0.1f, new Vector3(0, c, -10));
                    Music.Instance.PlaySound(SoundCue.GroundHit);
                    isHitGround = true;
                }
            }
            else
            {
                rigidbodySanta.BodyType = BodyType.Static;
                gc.GameOver = true;
            }
        }
        else
        {
            if (Pos.Y >= Fire.Instance.GetYPosition())
            {
                GoToIdle();
                float camBefore = Cam.Owner.Position.Y;
                CameraFollow();
                float camY = Cam.Owner.Position.Y;
                if (!startCanJump && CameraMetWindow(camBefore, camY))
                {
                    startCanJump = true;
                    hints.Begin();
                    ui.scoreText.Enabled = true;
                    ui.egoText.Enabled = true;
                }
                if (camY >= -0.25f || startCanJump)
                {
                    viewGradientBorderUp.Position = new Vector3(0, camY + 5f, 0);
                    viewGradientBorderDown.Position = new Vector3(0, camY - 5.8f, 0);
                }
                gc.Score = Pos.Y >= 0 ? (int)Pos.Y : 0;
                ui.UpdateScore();
            }
            hints.Step(World.DeltaTime);
            if (iceJumpedDone >= 1 && isGrounded)
            {
                ui.UpdateEgoText();
                iceJumpedDone = 0;
            }
        }

        int d = (int)MathF.Abs(Pos.Y - Fire.Instance.GetYPosition());
        Music.Instance.FireVolume = d <= 8 ? 1f : 0f;
    }

    /// <summary>
    /// The first-jump window (the camera within a quarter unit of Santa) opens when this frame's move of the
    /// camera reaches it or passes over it: a long frame must not carry the camera past it for good.
    /// </summary>
    private bool CameraMetWindow(float from, float to)
    {
        float lo = Pos.Y - 0.25f, hi = Pos.Y + 0.25f;
        return MathF.Max(from, to) >= lo && MathF.Min(from, to) <= hi;
    }

    private void GoToIdle()
    {
        int f = Fire.Instance.GetYPosition();
        float y = Pos.Y;
        int p = y <= f + 4 ? 3 : y <= f + 6 ? 2 : 1;
        indexForAnimator = p;
        animatorSanta.SetInteger("goToIdle", p);
    }

    private void CameraFollow()
    {
        var cam = Cam.Owner;
        var target = new Vector3(0, Pos.Y + CameraAbove, -10f);
        if (isSwitchCam) { cam.Position = target; return; }
        if (Vector3.DistanceSquared(Pos, cam.Position) < 1e-10f) return;
        cam.Position = MoveTowards(cam.Position, target, World.DeltaTime * startCameraSpeed);
    }

    /// <summary>The target when within max step, else exactly max step along the line to it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0 || (maxStep >= 0 && sq <= maxStep * maxStep)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxStep;
    }

    public override void OnTriggerStay(BoxCollider2D other)
    {
        var tag = other.Owner.Tag;
        if (tag == "Ice" && rigidbodySanta.BodyType == BodyType.Static && !isEnd)
        {
            Music.Instance.PlaySound(SoundCue.IceHit);
            Die(other.Owner);
        }
        if (tag == "Fire" && !isEnd) Die(other.Owner);
        if (tag == "Rat")
        {
            var rat = other.Owner.GetComponent<Rat>()!;
            if (!rat.IsDead && !isEnd)
            {
                rat.Scary();
                rigidbodySanta.BodyType = BodyType.Static;
                Die(other.Owner);
            }
        }
    }

    public override void OnTriggerExit(BoxCollider2D other)
    {
        if (other.Owner.Tag != "Ice") return;
        // the body's own position: the drawn pose lags a step behind and would count a fast fall as a pass
        if (other.Owner.Position.Y < rigidbodySanta.PhysicsPosition.Y) iceJumpedDone += 1;
        else if (iceJumpedDone > 0) iceJumpedDone -= 1;
    }

    private void Die(SceneObject killer)
    {
        Killer = killer;
        hints.Clear();
        animatorSanta.SetBool("isDead", true);
        Music.Instance.PlaySound(SoundCue.Death);
        isEnd = true;
    }

    public void InitGame(bool reward)
    {
        Init();
        ResetRigiBody2D();
        rigidbodySanta.BodyType = BodyType.Static;
        Owner.Position = reward ? new Vector3(0, 20, 0) : Vector3.Zero;
        // a continue before the first jump of this game revives him here, not at an old game's spot
        lastGoodPosition = new Vector2(Pos.X, Pos.Y);
        startCameraSpeed = reward ? 30 : 15;
        ResetAnimator();
        var ui = UIController.Instance;
        ui.scoreText.Enabled = false;
        ui.egoText.Enabled = false;
        ui.egoText.Text = "";
        hints.Reset();
        tutorialArrow.Position = reward ? new Vector3(-0.5f, 26.55f, 0) : new Vector3(-0.5f, 7.55f, 0);
        tutorialArrow.LocalScale = Vector3.One;
        viewGradientBorderUp.Position = new Vector3(0, 5, 0);
        viewGradientBorderDown.Position = new Vector3(0, -5.8f, 0);
        isGrounded = true;
        isEnd = false;
        startCanJump = false;
        isSwitchCam = false;
        tutorialTouches = 4;
        timerEnd = 1.8f;
        iceJumpedDone = 0;
        isHitGround = false;
        trailSanta.Clear();
    }

    public void ContinueGame()
    {
        ResetRigiBody2D();
        rigidbodySanta.BodyType = BodyType.Static;
        Owner.Position = new Vector3(lastGoodPosition, 0);
        ResetAnimator();
        iceJumpedDone = 0;
        isGrounded = true;
        isEnd = false;
        startCanJump = true;
        isSwitchCam = false;
        timerEnd = 1.8f;
        isHitGround = false;
        trailSanta.Clear();
        hints.Begin();
    }

    public void SkipIntro()
    {
        GoToIdle();
        Music.Instance.PlayFire();
        UIController.Instance.scoreText.Enabled = true;
        UIController.Instance.egoText.Enabled = true;
        ResetRigiBody2D();
        rigidbodySanta.BodyType = BodyType.Static;
        iceJumpedDone = 0;
        isGrounded = true;
        isEnd = false;
        startCanJump = true;
        isSwitchCam = true;
        timerEnd = 1.8f;
        isHitGround = false;
        GameController.Instance.GameOver = false;
        GameController.Instance.GameStarted = true;
        hints.Begin();
    }

    public void Jump()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus != GameStatusCode.Game || gc.GameOver || !gc.GameStarted || isEnd || !startCanJump) return;
        var prefs = GamePreferences.Instance;

        if (isGrounded)
        {
            Music.Instance.PlaySound(SoundCue.JumpUp);
            animatorSanta.SetTrigger("isJump");
            animatorSanta.SetInteger("backToIdle", 0);
            lastGoodPosition = new Vector2(Pos.X, Pos.Y);
            rigidbodySanta.BodyType = BodyType.Dynamic;
            rigidbodySanta.AddForce(new Vector2(0, jumpSpeed));
            isGrounded = false;
            isSwitchCam = true;
        }
        else
        {
            Music.Instance.PlaySound(SoundCue.Grab);
            animatorSanta.ResetTrigger("isJump");
            animatorSanta.SetInteger("backToIdle", indexForAnimator);
            ResetRigiBody2D();
            rigidbodySanta.BodyType = BodyType.Static;
            isGrounded = true;
            leftDropsParticles.Play();
            rightDropsparticles.Play();
        }

        // the hints follow the taps counted here (Hints)
        if (prefs.Tutorial == 1)
        {
            if (tutorialTouches <= 0) { tutorialTouches = 0; return; }
            tutorialTouches--;
        }
    }

    public void OnPauseGame()
    {
        if (rigidbodySanta.BodyType == BodyType.Dynamic)
        {
            savedVelocity = rigidbodySanta.Velocity;
            savedAngularVelocity = rigidbodySanta.AngularVelocity;
        }
        rigidbodySanta.Simulated = false;
    }

    public void OnResumeGame()
    {
        if (rigidbodySanta.BodyType == BodyType.Dynamic)
        {
            rigidbodySanta.Velocity = savedVelocity;
            rigidbodySanta.AngularVelocity = savedAngularVelocity;
        }
        rigidbodySanta.Simulated = true;
        rigidbodySanta.WakeUp();
    }

    public int GetYPosition() => (int)Pos.Y;

    public void ChangeCharacter(int index)
    {
        // an index outside the skins keeps the current look
        if (index < 0 || index >= bodies.Length) return;
        body.Sprite = bodies[index];
        head.Sprite = heads[index];
        rightLeg.Sprite = legs[index];
        leftLeg.Sprite = legs[index];
        leftArm.Sprite = leftArms[index];
        righArm.Sprite = rightArms[index];
    }

    private void ResetAnimator()
    {
        indexForAnimator = 1;
        animatorSanta.Play("IdleFirst");
        animatorSanta.ResetTrigger("isJump");
        animatorSanta.SetBool("isDead", false);
    }

    private void ResetRigiBody2D()
    {
        if (rigidbodySanta.BodyType != BodyType.Dynamic) return;
        rigidbodySanta.Velocity = Vector2.Zero;
        rigidbodySanta.AngularVelocity = 0;
    }
}
