namespace Ragshot.Game;

/// <summary>Cartridge sums shared by every weapon's Reload().</summary>
internal static class Magazine
{
    /// <summary>Moves spare cartridges into the magazine, as many as fit or as many as are left.</summary>
    public static void Refill(ref int curAmmo, int maxAmmo, ref int inventoryAmmo)
    {
        var need = maxAmmo - curAmmo;
        if (inventoryAmmo < need)
        {
            curAmmo += inventoryAmmo;
            inventoryAmmo = 0;
        }
        else
        {
            inventoryAmmo -= need;
            curAmmo = maxAmmo;
        }
    }
}
