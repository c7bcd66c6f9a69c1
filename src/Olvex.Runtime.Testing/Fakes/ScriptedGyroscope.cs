/*
 * Holds gyroscope readings that a test sets by hand; the attitude starts unrotated.
 */
using System.Numerics;

namespace Olvex.Runtime.Services.Fakes;

public sealed class ScriptedGyroscope : IGyroscope
{
    public bool IsPresent { get; set; }
    public bool Enabled { get; set; }
    public Quaternion Attitude { get; set; } = Quaternion.Identity;
}
