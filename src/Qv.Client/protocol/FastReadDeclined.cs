namespace Qv.Networking;

/// <summary>A fast reader met a form it does not take; the general reader reads the body instead.</summary>
internal sealed class FastReadDeclined : Exception
{
    public FastReadDeclined()
        : base("The fast reader declined this form.")
    {
    }
}
