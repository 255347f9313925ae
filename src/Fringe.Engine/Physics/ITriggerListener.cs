namespace Fringe.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger contacts. Both objects of a contact hear it: the
/// components on the collider's object and, when different, on its rigid body's object. Calls come
/// during the fixed step; exits come before enters within one step. A contact also ends when either
/// collider is disabled, deactivated or destroyed. Disabled components still hear contacts (check
/// <c>Enabled</c> when that matters); destroyed ones do not.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
