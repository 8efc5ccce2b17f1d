/// <summary>
/// Keeps a retailer with its image and discount, all non-null from construction.
/// </summary>
public class RetailerHolder
{
    public int id;
    public Retailer retailer = new();
    public TovoImage image = new();
    public DiscountHolder discount = new();
}
