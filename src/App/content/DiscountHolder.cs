/// <summary>
/// Pairs a discount with its image; both start as fresh instances, not null.
/// </summary>
public class DiscountHolder
{
    public int id;
    public Discount discount = new();
    public TovoImage image = new();
}
