using System.Numerics;

namespace Olvex.Runtime.Services;

/// <summary>The device's attitude sensor. Attitude is a unit quaternion in the device's own frame.</summary>
public interface IGyroscope
{
    bool IsPresent { get; }
    bool Enabled { get; set; }
    Quaternion Attitude { get; }
}
