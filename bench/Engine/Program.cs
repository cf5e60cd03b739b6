// Returns exit code 0 at once and does nothing else.
return 0;
