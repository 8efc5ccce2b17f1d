/*
 * Passes the arguments to BuilderCommand; its result becomes the exit code.
 */
using CityWalk.ContentPackBuilder;

return BuilderCommand.Run(args);
