/*
 * Bit flags for three loop hooks; Update | FixedUpdate gives 5.
 */
namespace Fringe.Engine.Core;

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
