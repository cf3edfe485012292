using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Paint;

/// <summary>A solid body that paints what it touches: a splat at every contact point, on first touch and every physics step after.</summary>
public sealed class CollisionPainter : Component
{
    public Brush brush = new();
    public bool RandomChannel;

    /// <summary>Set on gimmicks' bodies, so reports can tell their paint from the characters'.</summary>
    public bool gimmick;

    protected override void OnCollisionEnter(Collision collision) => PaintContacts(collision);

    protected override void OnCollisionStay(Collision collision) => PaintContacts(collision);

    private void PaintContacts(Collision collision)
    {
        var contacts = collision.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            var contact = contacts[i];
            var target = contact.OtherCollider.SceneObject.GetComponent<PaintTarget>();
            if (target is null) continue;
            if (RandomChannel) brush.splatChannel = Random.Range(0, 4);
            PaintTarget.PaintObject(target, contact.Point, contact.Normal, brush);
            if (target.validTarget) ParticlePainter.QueuedArea.Add(brush, 1, gimmick);
        }
    }
}
