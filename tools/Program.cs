/*
 * Passes the command line to ToolsCommand and exits with its result.
 */
using Upright.Tools;

return ToolsCommand.Run(args);
