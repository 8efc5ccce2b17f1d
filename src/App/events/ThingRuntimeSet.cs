/*
 * Fixes the generic set's member type to Thing, which enrols itself while enabled.
 */
namespace Generics.Sets;

public class ThingRuntimeSet : RuntimeSet<Thing>;
