using System.Numerics;

namespace Pathblade.Motor;

public sealed partial class CharacterMotor
{
    /// <summary>
    /// Sets the character down at a new pose (a level start, a respawn point): its path line now runs through that
    /// point at <see cref="Angle"/>, turns taken before are forgotten, any ledge or rope held is let go of and the
    /// body's speed is dropped. Set <see cref="Angle"/> first when the line there runs another way.
    /// </summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        // Hands left holding a rope would draw the body straight back to it.
        letGoOfEdge();
        letGoOfRope();
        _turns.Clear();
        _originalPosition = position;
        _previousAngle = Angle;
        _nextAngle = Angle;
        Transform.SetPositionAndRotation(position, rotation);
        if (_body != null && !_body.IsKinematic) _body.Velocity = Vector3.Zero;
    }
}
