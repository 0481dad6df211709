using Seram.Engine;

namespace Seram.Game;

/// <summary>Dargo walks straight to his mark "dargotarget" and stands there.</summary>
public sealed class DargoScene5 : Behaviour
{
    public SceneObject? targettogo;
    public float m_Speed = 1f;
    public bool ismoving = true;
    public Animator? animator;
    public RigidBody? m_Body;

    public override void OnCreate()
    {
        animator = Owner.Get<Animator>();
        m_Body = Owner.Get<RigidBody>();
        if (targettogo != null) Owner.LookAt(targettogo.Position);
        animator?.SetBool("iswalking", true);
    }

    public override void OnFrame()
    {
        if (ismoving && m_Body != null) m_Body.Velocity = Owner.Forward * m_Speed;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Name != "dargotarget") return;
        ismoving = false;
        animator?.SetBool("iswalking", false);
        // Our bodies have no friction: without this he would glide past the mark for ever.
        if (m_Body != null) m_Body.Velocity = System.Numerics.Vector3.Zero;
    }
}
