namespace Velmora;

/// <summary>A shared data asset holding one user record.</summary>
public sealed class UserDetailsSO
{
    public UserDetails userDetails = new();
}
