/*
 * Checks how a TovoContainer serves the data of one TovoApp: its bounds, starting points, center
 * point, observable route list, and the current user and route. Loaded builds an app of three
 * themes and hands it to fromTovoApp, the step that fills the container. SetSelectedTheme then
 * refills the observable list in place, and Record catches the notifications that the refill
 * raises. xUnit makes a new instance of the class for each test, so the route fields are not
 * shared between tests.
 */
using System.Collections.Specialized;
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Content;

public class TovoContainerTests
{
    /// <summary>
    /// Canals and Museums share starting point id 10, so the four routes give three starting
    /// points: 10, 20 and 30.
    /// </summary>
    private readonly RouteObject m_Canals = Fixtures.Route(1, 10, 52.37f, 4.89f, "Grachten");
    private readonly RouteObject m_Museums = Fixtures.Route(2, 10, 52.37f, 4.89f, "Musea");
    private readonly RouteObject m_Park = Fixtures.Route(3, 20, 52.35f, 4.87f, "Vondelpark");
    private readonly RouteObject m_Harbour = Fixtures.Route(4, 30, 52.39f, 4.91f, "Haven");

    /// <summary>
    /// Puts Canals under both Kunst and Natuur, so flattening the themes gives five entries for
    /// four routes: 1, 2, 3, 1, 4. The tests on order and duplicates rest on this.
    /// </summary>
    private TovoContainer Loaded(out TovoApp app)
    {
        app = Fixtures.App(
            Fixtures.Theme(1, "Kunst", m_Canals, m_Museums),
            Fixtures.Theme(2, "Natuur", m_Park, m_Canals),
            Fixtures.Theme(3, "Water", m_Harbour));
        var container = new TovoContainer();
        container.fromTovoApp(app);
        return container;
    }

    /// <summary>
    /// Subscribes to the list that the container holds at the time of the call. Call it after
    /// loading and just before the step under test: a later fromTovoApp swaps the list, and this
    /// subscription stays with the old one.
    /// </summary>
    private static List<NotifyCollectionChangedEventArgs> Record(TovoContainer container)
    {
        var seen = new List<NotifyCollectionChangedEventArgs>();
        container.getRoutesObservable().CollectionChanged += (_, e) => seen.Add(e);
        return seen;
    }

    [Fact]
    public void fromTovoApp_takes_the_app_by_reference_and_offers_every_route()
    {
        var container = Loaded(out var app);
        // Added after the load, so GetTutorials can return it only if the container kept a
        // reference to the app's data.
        app.tutorials.Add(new Tutorial { text = "welkom" });

        Assert.Same(app, container.serverApp);
        Assert.Same(app.themes, container.getThemes());
        Assert.Same(app.retailers, container.getRetailers());
        Assert.Same(app.app_languages, container.getLanguages());
        Assert.Single(container.GetTutorials());
        Assert.Equal(52.4f, container.getBound(Bound.North));
        Assert.Equal(4.95f, container.getBound(Bound.East));
        Assert.Equal(52.3f, container.getBound(Bound.South));
        Assert.Equal(4.85f, container.getBound(Bound.West));
        Assert.Equal(12, container.getZoomLevel());
        Assert.Equal("http://h/marker.png", container.getPoiMarker());
        Assert.Equal([1, 2, 3, 1, 4], container.getRoutesObservable().Select(r => r.id));
    }

    [Fact]
    public void fromTovoApp_makes_a_new_list_so_old_observers_hear_nothing()
    {
        var container = Loaded(out var app);
        var seen = Record(container);
        var before = container.getRoutesObservable();

        container.fromTovoApp(app);
        // This selection changes the new list; it would show up in seen if the old list were still
        // in use.
        container.SetSelectedTheme("Water");

        Assert.NotSame(before, container.getRoutesObservable());
        Assert.Empty(seen);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void getBound_outside_the_four_bounds_is_zero(int value)
    {
        // Casting an undefined number to an enum does not throw in C#, so such values do reach
        // getBound and need a defined answer.
        Assert.Equal(0f, Loaded(out _).getBound((Bound)value));
    }

    [Fact]
    public void Routes_sharing_a_starting_point_id_yield_one_point_holding_both()
    {
        var container = Loaded(out _);

        var points = container.getAllStartingPoints();

        Assert.Equal([10, 20, 30], points.Select(p => p.id));
        // The point is the first route's own object, not a copy.
        Assert.Same(m_Canals.route.startingpoint, points[0]);
        // Route 1 comes back twice because two themes list it; duplicates are kept, in theme
        // order.
        Assert.Equal([1, 2, 1], container.routesWithStartingpoint(points[0]).Select(r => r.id));
        Assert.Equal([3], container.routesWithStartingpoint(points[1]).Select(r => r.id));
    }

    [Fact]
    public void Later_routes_of_a_shared_id_without_their_own_point_still_group_under_the_first()
    {
        var first = Fixtures.Route(1, 10, 52.37f, 4.89f);
        // Carries the id 10 but sets no startingpoint object, so the coordinates of the point must
        // come from the first route.
        var second = new RouteObject { id = 2, route = new RouteDetails { startingpoint_id = 10 } };
        var container = new TovoContainer();
        container.fromTovoApp(Fixtures.App(Fixtures.Theme(1, "Kunst", first, second)));

        var points = container.getAllStartingPoints();

        Assert.Single(points);
        Assert.Equal(52.37f, points[0].latitude);
        Assert.Equal([1, 2], container.routesWithStartingpoint(points[0]).Select(r => r.id));
    }

    [Fact]
    public void Center_point_is_the_float_mean_of_the_starting_points()
    {
        var container = Loaded(out _);

        var (latitude, longitude) = container.getCenterPoint();

        // The expected sum and division run in float and are widened to double only at the end.
        // The comparison is exact, so averaging in double could give a slightly different value
        // and fail.
        Assert.Equal((double)((52.37f + 52.35f + 52.39f) / 3), latitude);
        Assert.Equal((double)((4.89f + 4.87f + 4.91f) / 3), longitude);
    }

    [Fact]
    public void Center_point_without_routes_is_zero()
    {
        var container = new TovoContainer();
        container.fromTovoApp(Fixtures.App(Fixtures.Theme(1, "Leeg")));

        // With no points the mean would be 0/0, which is NaN in floating point, so the empty case
        // needs its own result.
        Assert.Equal((0d, 0d), container.getCenterPoint());
        Assert.Empty(container.getAllStartingPoints());
    }

    [Fact]
    public void Selecting_a_theme_clears_then_adds_each_route_with_a_notification()
    {
        var container = Loaded(out _);
        var seen = Record(container);

        // The theme is called Kunst: theme names match without regard to case.
        container.SetSelectedTheme("kunst");

        Assert.Equal([1, 2], container.getRoutesObservable().Select(r => r.id));
        Assert.Equal([NotifyCollectionChangedAction.Reset, NotifyCollectionChangedAction.Add, NotifyCollectionChangedAction.Add], seen.Select(e => e.Action));
        // Index 0 is the Reset and 1 the add of Canals, so 2 carries Museums, as the same object
        // that the app holds.
        Assert.Same(m_Museums, seen[2].NewItems![0]);
    }

    [Fact]
    public void all_routes_offers_every_route_again()
    {
        var container = Loaded(out _);
        container.SetSelectedTheme("Water");

        container.SetSelectedTheme(TovoContainer.ALL_ROUTES);

        Assert.Equal([1, 2, 3, 1, 4], container.getRoutesObservable().Select(r => r.id));
    }

    [Fact]
    public void A_theme_named_all_routes_in_any_case_wins_over_the_built_in_meaning()
    {
        var special = Fixtures.Route(9, 90);
        var app = Fixtures.App(Fixtures.Theme(1, "Kunst", m_Canals), Fixtures.Theme(2, "ALL_Routes", special));
        var container = new TovoContainer();
        container.fromTovoApp(app);
        var seen = Record(container);

        container.SetSelectedTheme("all_routes");

        Assert.Equal([9], container.getRoutesObservable().Select(r => r.id));
        // Two resets mean that the list is filled twice; the theme's routes go in last, so they
        // are what remains.
        Assert.Equal(2, seen.Count(e => e.Action == NotifyCollectionChangedAction.Reset));
    }

    /// <summary>
    /// Theme names ignore case but the two built-in names do not, so ALL_ROUTES and My_Routes match
    /// nothing here.
    /// </summary>
    [Theory]
    [InlineData("Onbekend")]
    [InlineData("")]
    [InlineData("ALL_ROUTES")]
    [InlineData("My_Routes")]
    public void A_name_matching_nothing_changes_nothing(string name)
    {
        var container = Loaded(out _);
        container.SetSelectedTheme("Water");
        var seen = Record(container);

        container.SetSelectedTheme(name);

        Assert.Equal([4], container.getRoutesObservable().Select(r => r.id));
        // Not even a Reset may be seen, so the name has to be matched before the list is cleared.
        Assert.Empty(seen);
    }

    [Fact]
    public void my_routes_without_a_user_changes_nothing()
    {
        var container = Loaded(out _);
        var seen = Record(container);

        container.SetSelectedTheme(TovoContainer.MY_ROUTES);

        Assert.Equal(5, container.getRoutesObservable().Count);
        Assert.Empty(seen);
    }

    [Fact]
    public void my_routes_offers_the_app_routes_matching_the_users_routes_and_skips_foreign_ones()
    {
        var container = Loaded(out _);
        // The user's routes carry nothing but ids: 4 and 1 exist in the app, 77 does not.
        Assert.True(JsonReader.TryCreate<User>("""{"email":"a@b.nl","userid":5,"routes":[{"id":4},{"id":77},{"id":1}]}""", out var user, out _));
        container.setUser(user);

        container.SetSelectedTheme(TovoContainer.MY_ROUTES);

        // The order is the user's, and route 1 appears once although two themes list it.
        Assert.Equal([4, 1], container.getRoutesObservable().Select(r => r.id));
        // The entry is the app's full route, not the id-only object parsed from the user.
        Assert.Same(m_Harbour, container.getRoutesObservable()[0]);
        Assert.DoesNotContain(null, container.getRoutesObservable());
    }

    [Fact]
    public void User_and_selected_route_are_set_and_cleared()
    {
        var container = Loaded(out _);
        var user = new User { userid = 5 };

        container.setUser(user);
        container.SetSelectedRoute(m_Park);
        Assert.Same(user, container.getUser());
        Assert.Same(m_Park, container.GetSelectedRoute());

        container.setUser(null);
        container.SetSelectedRoute(null);
        Assert.Null(container.getUser());
        Assert.Null(container.GetSelectedRoute());
    }
}
