#!/usr/bin/env lua
-- a module whose first line is a command line
return "hash", debug.getinfo(1, "l").currentline
