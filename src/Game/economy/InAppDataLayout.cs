namespace TorqueTrails.Game.Economy;

/// <summary>One row of the offer list: its heading, price and the coins it gives, as texts.</summary>
public sealed class InAppDataLayout
{
    public string Heading = "";
    public string Price = "";
    public string CurrencyToGain = "";
}
