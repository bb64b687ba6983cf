using Velmora.UserAuthentications;

namespace Velmora.SharedAssets;

/// <summary>A shared data asset holding one user record.</summary>
public sealed class UserDetailsSO
{
    public UserDetails userDetails = new();
}
