namespace Olvex.View.Common;

/// <summary>The two generations of service paths (first path segment v1 or v2).</summary>
public enum EndpointVersion
{
    V1 = 0,
    V2 = 1,
}
